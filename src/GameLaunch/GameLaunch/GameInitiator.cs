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
    /// does not learn how it ends. A run that ends without the start object and without a prompt
    /// shows the fatal prompt "游戏启动失败!" with the cause; an unexpected error then still reaches
    /// the engine as unhandled, with its stack in the log.
    /// </summary>
    public async void StartUpAsync()
    {
        var run = new StartupRun();
        try
        {
            await RunAsync(run);
        }
        catch (StartObject.WakeFailedException e)
        {
            // The engine logged the wake's error when it happened.
            run.Cause = ErrorText.Describe(e.InnerException);
        }
        catch (Exception e)
        {
            run.Cause = ErrorText.Describe(e);
            run.End();
            throw;
        }
        run.End();
    }

    private static async Task RunAsync(StartupRun run)
    {
        StaticUiHelper.UpdateLoading.Show("启动游戏", StaticUpdatePanelShowType.Circle);
        if (!GameEnvironment.IsWebGL && !await GameInitiatorHelper.LoadDev())
        {
            Log.Error("游戏启动失败!");
            return;
        }

        var devSetting = GameBaseSetting.DevSetting
            ?? throw new InvalidOperationException("No developer settings are in force: the base settings hold no devSetting.");
        var resModel = devSetting.emResModel;
        switch (resModel)
        {
            case ResModel.EditorResModel:
                StepInfoHandler.Instance.StepInfo("LoadDev emResModel == ResModel.EditorResMode");
                if (GameEnvironment.IsEditor) InstantiateStartObject();
                else run.Quiet = true;
                break;
            case ResModel.LocalBundleModel:
                await StartFromLocalBundleAsync();
                break;
            case ResModel.UpdateBundleModel:
                await StartFromUpdateAsync(run);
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

    private static async Task StartFromUpdateAsync(StartupRun run)
    {
        if (!await GameInitiatorHelper.RequestUpdateInfoConfig())
        {
            Log.Error("RequestUpdateInfoConfig 失败!");
            // Only a refusal by the server ends the step without a prompt of its own.
            if (GameInitiatorHelper.UpdateInfoRefusal != null) run.Cause = GameInitiatorHelper.UpdateInfoRefusal;
            return;
        }
        Log.Info("UpdateRequest完成.");
        if (GameEnvironment.IsEditor || !GameEnvironment.UseHybridUpdate)
            InstantiateStartObject();
        else
            await GameInitiatorHelper.UpdateBundleAndStartupAsync();
    }

    private static void InstantiateStartObject() =>
        StartObject.Instantiate(() => SceneObject.Instantiate(GameEnvironment.Instance.HFInitObject));

    private static void Fatal(string error)
    {
        Log.Error(error);
        StepInfoHandler.Instance.StepFatalError(error);
    }
}
