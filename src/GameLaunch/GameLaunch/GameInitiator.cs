using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// The start-up sequence: shows the update panel, reads the developer settings and, by the
/// resource mode and the build flags, brings the game's start object into the scene.
/// </summary>
public class GameInitiator
{
    public static readonly GameInitiator Instance = new();

    /// <summary>
    /// Starts a run of the sequence on the main thread and returns at its first wait. The caller
    /// does not learn how it ends; an unexpected error reaches the engine as unhandled.
    /// </summary>
    public async void StartUpAsync()
    {
        StaticUiHelper.UpdateLoading.Show("启动游戏", StaticUpdatePanelShowType.Circle);
        if (!GameEnvironment.IsWebGL && !await GameInitiatorHelper.LoadDev())
        {
            Log.Error("游戏启动失败!");
            return;
        }

        var resModel = GameBaseSetting.DevSetting.emResModel;
        switch (resModel)
        {
            case ResModel.EditorResModel:
                StepInfoHandler.Instance.StepInfo("LoadDev emResModel == ResModel.EditorResMode");
                if (GameEnvironment.IsEditor) InstantiateStartObject();
                break;
            case ResModel.LocalBundleModel:
                await StartFromLocalBundleAsync();
                break;
            case ResModel.UpdateBundleModel:
                await StartFromUpdateAsync();
                break;
            default:
                Fatal(string.Format("未知资源模式：ResModel = {0}", (int)resModel));
                break;
        }
    }

    private static async Task StartFromLocalBundleAsync()
    {
        if (GameEnvironment.IsWebGL)
        {
            Fatal("WebGL 不支持LocalBundle 模式!, 可以用UpdateBundle本地资源服务器代替");
            return;
        }
        StepInfoHandler.Instance.StepInfo("LoadDev emResModel == ResModel.LocalBundleModel");
        RemoteConfig.SetCdnRootUrl(GameEnvironment.StreamingAssetsPath + "/" + ContentLayout.AbRootFolderName + "/");
        if (GameEnvironment.UseHybridUpdate)
            await GameInitiatorHelper.StartupHybridAboutFormStreamingAssetsAsync(RemoteConfig.CdnUrl + ContentLayout.HotUpdateBundlePath, 10, 0);
        else if (GameEnvironment.IsEditor)
            InstantiateStartObject();
        else
            Fatal("非编辑器下，一定需要走Hybrid更新!");
    }

    private static async Task StartFromUpdateAsync()
    {
        if (!await GameInitiatorHelper.RequestUpdateInfoConfig())
        {
            Log.Error("RequestUpdateInfoConfig 失败!");
            return;
        }
        Log.Info("UpdateRequest完成.");
        if (GameEnvironment.IsEditor || !GameEnvironment.UseHybridUpdate)
            InstantiateStartObject();
        else
            await GameInitiatorHelper.UpdateBundleAndStartupAsync();
    }

    private static void InstantiateStartObject() => StartObjectWatch.Report(SceneObject.Instantiate(GameEnvironment.Instance.HFInitObject));

    private static void Fatal(string error)
    {
        Log.Error(error);
        StepInfoHandler.Instance.StepFatalError(error);
    }
}
