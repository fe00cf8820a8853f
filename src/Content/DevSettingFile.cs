using System.Text;
using System.Xml;

namespace Tarnik.Content;

/// <summary>Values of the developer settings file Dev_Setting.xml.</summary>
public sealed record DevSettingValues
{
    /// <summary>Update-info endpoint URL without a query; null leaves the element out.</summary>
    public string UpdateHost { get; init; }

    public int LogLevel { get; init; }

    /// <summary>Resource mode number: 0 editor, 1 local bundle, 2 update.</summary>
    public int ResModel { get; init; }

    public bool UseSDKLogin { get; init; }
}

/// <summary>Writes Dev_Setting.xml: root Config with updateHost, logLevel, ResModel and UseSDKLogin in that order, UTF-8.</summary>
public static class DevSettingFile
{
    public const string FileName = "Dev_Setting.xml";

    /// <summary>The document text for <paramref name="values"/>.</summary>
    public static string ToXml(DevSettingValues values)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, settings))
        {
            writer.WriteStartDocument();
            writer.WriteStartElement("Config");
            writer.WriteAttributeString("xmlns", "xsi", null, "http://www.w3.org/2001/XMLSchema-instance");
            writer.WriteAttributeString("xmlns", "xsd", null, "http://www.w3.org/2001/XMLSchema");
            if (values.UpdateHost != null) writer.WriteElementString("updateHost", values.UpdateHost);
            writer.WriteElementString("logLevel", values.LogLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteElementString("ResModel", values.ResModel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteElementString("UseSDKLogin", values.UseSDKLogin ? "True" : "False");
            writer.WriteEndElement();
            writer.WriteEndDocument();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes the file at <paramref name="path"/>, replacing it only once it was written in full.</summary>
    public static void Write(string path, DevSettingValues values)
    {
        using var output = new StagedOutput(path);
        output.Write(path, Encoding.UTF8.GetBytes(ToXml(values)));
        output.Commit();
    }

    /// <summary>
    /// Parses a resource mode: a name (EditorResModel, LocalBundleModel, UpdateBundleModel, or
    /// editor, local, update) or a decimal number, which is kept as it is.
    /// </summary>
    public static int ParseResModel(string text) => text?.Trim().ToLowerInvariant() switch
    {
        "editor" or "editorresmodel" => 0,
        "local" or "localbundlemodel" => 1,
        "update" or "updatebundlemodel" => 2,
        _ => int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new ContentException($"The resource mode '{text}' is neither editor, local, update nor a number."),
    };

    /// <summary>Parses true or false in any case.</summary>
    public static bool ParseBool(string text, string what) => text?.Trim().ToLowerInvariant() switch
    {
        "true" => true,
        "false" => false,
        _ => throw new ContentException($"The {what} '{text}' is neither true nor false."),
    };
}
