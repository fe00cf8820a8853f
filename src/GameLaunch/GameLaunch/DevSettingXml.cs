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

    /// <summary>
    /// Reads the file's <paramref name="bytes"/> as the start-up does: UTF-8 without a byte-order
    /// mark, as an XML document, through <see cref="Serializer"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not well-formed XML or not a developer settings record; the parse error is inner.</exception>
    public static DevSetting Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var document = new XmlDocument();
            document.LoadXml(bytes.ToUTF8AndRemoveBom());
            using var reader = new StringReader(document.OuterXml);
            return (DevSetting)Serializer.Deserialize(reader);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            // The error names the file, so the prompt that ends the start-up says which one.
            throw new InvalidDataException(GameBaseSetting.DevSettingFile + " is not valid: " + e.Message + Utf16Hint(bytes), e);
        }
    }

    /// <summary>The file's bytes for <paramref name="setting"/>.</summary>
    public static byte[] ToBytes(DevSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, s_writerSettings))
            Serializer.Serialize(writer, setting);
        return buffer.ToArray();
    }

    /// <summary>Why the parse failed when an editor saved the file as UTF-16: the bytes are read as UTF-8 only.</summary>
    private static string Utf16Hint(byte[] bytes) =>
        bytes is [0xFF, 0xFE, ..] or [0xFE, 0xFF, ..] ? " (the file is UTF-16; it must be UTF-8)" : "";
}
