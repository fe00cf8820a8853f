using System.Xml;
using System.Xml.Serialization;

namespace Tarnik.GameLaunch;

/// <summary>The start-up steps; each completes with false after reporting an expected failure.</summary>
public static partial class GameInitiatorHelper
{
    private static XmlSerializer s_devSettingSerializer;

    /// <summary>
    /// Reads "Dev_Setting.xml" from the streaming assets and stores it as the developer settings
    /// in force. False when the file could not be fetched (a fatal prompt is then shown); a file
    /// that cannot be parsed fails the task.
    /// </summary>
    public static async Task<bool> LoadDev()
    {
        string url = Path.Combine(GameEnvironment.StreamingAssetsPath, GameBaseSetting.DevSettingFile);
        byte[] bytes = await WebRequestMgr.GetAsync(url, "", 10, 0);
        if (bytes == null)
        {
            StepInfoHandler.Instance.StepFatalError("加载包里的DevSettingFile.xml失败", LogFailedFetch(url));
            return false;
        }

        var document = new XmlDocument();
        document.LoadXml(bytes.ToUTF8AndRemoveBom());
        DevSetting setting;
        using (var reader = new StringReader(document.OuterXml))
            setting = (DevSetting)DevSettingSerializer.Deserialize(reader);
        GameEnvironment.Instance.BaseSettings.devSetting = setting;
        return true;
    }

    private static XmlSerializer DevSettingSerializer => s_devSettingSerializer ??= new XmlSerializer(typeof(DevSetting));
}
