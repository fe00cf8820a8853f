using System.Xml;
using System.Xml.Serialization;

namespace Tarnik.GameLaunch;

/// <summary>The start-up steps; each completes with false after reporting an expected failure.</summary>
public static partial class GameInitiatorHelper
{
    /// <summary>The most bytes the shell takes for its own small fetches; a longer answer fails like a failed request.</summary>
    internal const long ShellFetchMaxBytes = BuildSettings.ShellFetchMaxBytes;

    /// <summary>
    /// Reads "Dev_Setting.xml" from the streaming assets and stores it as the developer settings
    /// in force. False when the file could not be fetched (a fatal prompt is then shown); a file
    /// that cannot be parsed fails the task with an <see cref="InvalidDataException"/> around the parse error.
    /// </summary>
    public static async Task<bool> LoadDev()
    {
        string url = Path.Combine(GameEnvironment.StreamingAssetsPath, GameBaseSetting.DevSettingFile);
        byte[] bytes = await WebRequestMgr.GetAsync(url, "", 10, 0, ShellFetchMaxBytes);
        if (bytes == null)
        {
            StepInfoHandler.Instance.StepFatalError("加载包里的DevSettingFile.xml失败", LogFailedFetch(url));
            return false;
        }

        GameEnvironment.Instance.BaseSettings.devSetting = ParseDevSetting(bytes);
        return true;
    }

    /// <exception cref="InvalidDataException">The file is not well-formed XML or not a developer settings record; the parse error is inner.</exception>
    private static DevSetting ParseDevSetting(byte[] bytes)
    {
        try
        {
            var document = new XmlDocument();
            document.LoadXml(bytes.ToUTF8AndRemoveBom());
            using var reader = new StringReader(document.OuterXml);
            return (DevSetting)DevSettingSerializer.Deserialize(reader);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            // The error names the file, so the prompt that ends the start-up says which one.
            throw new InvalidDataException(GameBaseSetting.DevSettingFile + " is not valid: " + e.Message + Utf16Hint(bytes), e);
        }
    }

    /// <summary>Why the parse failed when an editor saved the file as UTF-16: the bytes are read as UTF-8 only.</summary>
    private static string Utf16Hint(byte[] bytes) =>
        bytes is [0xFF, 0xFE, ..] or [0xFE, 0xFF, ..] ? " (the file is UTF-16; it must be UTF-8)" : "";

    private static XmlSerializer DevSettingSerializer => DevSettingXml.Serializer;
}
