using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Tarnik.GameLaunch;

/// <summary>
/// The XML form of <see cref="DevSetting"/> in "Dev_Setting.xml": root Config, the serializer the
/// start-up reads it with, and the form the tools write it in (UTF-8 without a byte-order mark, indented).
/// </summary>
public static class DevSettingXml
{
    private static readonly XmlWriterSettings s_writerSettings = new() { Indent = true, Encoding = new UTF8Encoding(false) };
    private static XmlSerializer s_serializer;

    /// <summary>The serializer of <see cref="DevSetting"/>.</summary>
    public static XmlSerializer Serializer => s_serializer ??= new XmlSerializer(typeof(DevSetting));

    /// <summary>The file's bytes for <paramref name="setting"/>.</summary>
    public static byte[] ToBytes(DevSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, s_writerSettings))
            Serializer.Serialize(writer, setting);
        return buffer.ToArray();
    }
}
