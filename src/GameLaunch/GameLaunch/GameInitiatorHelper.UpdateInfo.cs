using System.Text.Json;
using Tarnik.Engine;

namespace Tarnik.GameLaunch;

public static partial class GameInitiatorHelper
{
    /// <summary>
    /// Why the server refused the last update-info request (its Msg, or "ErrorCode N" without one);
    /// null when the last request was not refused. The start-up shows it, since the step shows nothing.
    /// </summary>
    internal static string UpdateInfoRefusal { get; private set; }

    /// <summary>
    /// Asks the update host of the developer settings for the update information. True when the
    /// server answered with ErrorCode 1 and a content root, which then sets the content URLs,
    /// <see cref="RemoteConfig.UpdateInfo"/> and the panel's progress switch.
    /// </summary>
    public static async Task<bool> RequestUpdateInfoConfig()
    {
        var devSetting = GameBaseSetting.DevSetting;
        string query = "appid=" + GameBaseSetting.Identifier + "&appver=" + App.Version;
        // A hand-edited file may put the URL on a line of its own; blanks are never part of it.
        string updateHost = devSetting.updateHost?.Trim();
        string url = updateHost + "?" + query;
        StepInfoHandler.Instance.StepInfo(string.Format("RequestUpdateInfoConfig: {0}, IsSdkLogin: {1}" + "\n" + "URL: {2}",
            devSetting.emResModel, devSetting.useSDKLogin, url));

        UpdateInfoRefusal = null;
        if (string.IsNullOrEmpty(updateHost))
        {
            const string cause = GameBaseSetting.DevSettingFile + " names no updateHost";
            Log.Error(FailedRequestLine(url, cause));
            StepInfoHandler.Instance.StepFatalError("RequestUpdateInfoConfig 请求失败!", cause);
            return false;
        }
        byte[] bytes = await WebRequestMgr.GetAsync(url, "", 10, 3, ShellFetchMaxBytes);
        if (bytes == null)
        {
            StepInfoHandler.Instance.StepFatalError("RequestUpdateInfoConfig 请求失败!", LogFailedFetch(url));
            return false;
        }

        UpdateDataJsonStructure answer;
        try
        {
            answer = JsonRecordMapper.ToObject<UpdateDataJsonStructure>(bytes.ToUTF8AndRemoveBom());
        }
        catch (JsonException e)
        {
            // The player sees what and where; the stack is for the log.
            Log.Error("RequestUpdateInfoConfig Exception: " + e);
            StepInfoHandler.Instance.StepFatalError(string.Format("RequestUpdateInfoConfig Exception: {0}", ErrorText.Describe(e)));
            return false;
        }

        if (answer == null)
            return FailWithoutContentRoot("RequestUpdateInfoConfig 应答为 null!");
        if (answer.ErrorCode != 1)
        {
            UpdateInfoRefusal = string.IsNullOrEmpty(answer.Msg) ? "ErrorCode " + answer.ErrorCode : answer.Msg;
            return false;
        }
        if (string.IsNullOrWhiteSpace(answer.Data?.cdn))
            return FailWithoutContentRoot("RequestUpdateInfoConfig 应答缺少 Data.cdn!");

        // Blanks around the root (a template's line break, say) are never part of a URL.
        string cdn = answer.Data.cdn.Trim();
        // The content paths are appended to the root, so behind a query or a fragment they would be lost.
        if (cdn.IndexOfAny(['?', '#']) >= 0)
            return FailWithoutContentRoot("RequestUpdateInfoConfig 应答的 Data.cdn 带有查询或片段!");
        RemoteConfig.SetCdnRootUrl(cdn);
        RemoteConfig.UpdateInfo = answer.Data;
        StaticUpdatePanel.IsDisableProgressState = answer.Data.is_show_progress == 0;
        return true;
    }

    /// <summary>An answer that names no content root: nothing can be fetched, so the start stops here.</summary>
    private static bool FailWithoutContentRoot(string error)
    {
        Log.Error(error);
        StepInfoHandler.Instance.StepFatalError(error);
        return false;
    }
}
