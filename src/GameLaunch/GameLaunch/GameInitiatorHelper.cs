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

        GameEnvironment.Instance.BaseSettings.devSetting = DevSettingXml.Parse(bytes);
        return true;
    }
}
