/*
 * Checks the XML that DevSettingFile makes from DevSettingValues, first as a string and then as a
 * file in a temporary folder, by parsing it again and comparing elements. A theory covers how the
 * text of a resource mode becomes its number.
 */
using System.Xml.Linq;

namespace Tarnik.Content.Tests;

public class DevSettingFileTests
{
    [Fact]
    public void Writes_root_Config_with_elements_in_order()
    {
        var xml = DevSettingFile.ToXml(new DevSettingValues
        {
            UpdateHost = "http://127.0.0.1:8001/UpdateConfig/UpdateConfig.txt",
            LogLevel = 3,
            ResModel = 2,
            UseSDKLogin = true,
        });
        var root = XDocument.Parse(xml).Root!;
        Assert.Equal("Config", root.Name.LocalName);
        Assert.Equal(XNamespace.None, root.Name.Namespace);
        Assert.Equal(["updateHost", "logLevel", "ResModel", "UseSDKLogin"], root.Elements().Select(e => e.Name.LocalName));
        // The flag is expected as "True", the way .NET formats a bool, and not as the lower-case
        // "true" of XML Schema.
        Assert.Equal(["http://127.0.0.1:8001/UpdateConfig/UpdateConfig.txt", "3", "2", "True"], root.Elements().Select(e => e.Value));
    }

    [Fact]
    public void Leaves_out_a_missing_update_host_and_writes_no_byte_order_mark()
    {
        using var dir = new TempFolder();
        DevSettingFile.Write(dir["Dev_Setting.xml"], new DevSettingValues { ResModel = 1 });
        var bytes = File.ReadAllBytes(dir["Dev_Setting.xml"]);
        // A UTF-8 byte order mark is EF BB BF, so testing the first byte is enough.
        Assert.NotEqual(0xEF, bytes[0]);
        var root = XDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes)).Root!;
        Assert.Null(root.Element("updateHost"));
        Assert.Equal("1", root.Element("ResModel")!.Value);
        Assert.Equal("False", root.Element("UseSDKLogin")!.Value);
        Assert.Equal(["Dev_Setting.xml"], dir.Files());
    }

    /// <summary>
    /// Besides the three names, the row "7" shows that a number is passed through as it is.
    /// </summary>
    [Theory]
    [InlineData("update", 2)]
    [InlineData("LocalBundleModel", 1)]
    [InlineData("Editor", 0)]
    [InlineData("7", 7)]
    public void Parses_resource_modes_by_name_or_number(string text, int expected) =>
        Assert.Equal(expected, DevSettingFile.ParseResModel(text));
}
