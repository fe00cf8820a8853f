using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using Tarnik.UI;
using static Tarnik.Player.Scene.UiNodes;

namespace Tarnik.Player.Scene;

/// <summary>
/// The first scene's start-up objects: the environment with its base settings, the crash
/// reporting, the game's UI root and the boot component that starts the start-up sequence.
/// </summary>
internal static class StartUpObjects
{
    public static void Build(UiCamera camera)
    {
        var environment = new SceneObject("GameEnvironment");
        // Replaced by Dev_Setting.xml of the streaming assets at every start, except on WebGL.
        var devSetting = new DevSetting { updateHost = GameBaseSetting.GetHost(0), emResModel = ResModel.UpdateBundleModel };
        environment.AddComponent<GameEnvironment>().SetBaseSettings(new GameBaseSetting { devSetting = devSetting });

        new SceneObject("TNCrashReport").AddComponent<TNCrashReport>();
        BuildUiRoot(camera);
        new SceneObject("GameMain").AddComponent<GameMain>();
    }

    private static void BuildUiRoot(UiCamera camera)
    {
        var rootObj = new SceneObject("TNStaticUIRoot");
        rootObj.AddComponent<Canvas>();
        var scaler = rootObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = FirstScene.ReferenceResolution;
        var rect = rootObj.AddComponent<UiRect>().Stretch();

        var root = rootObj.AddComponent<TNStaticUIRoot>();
        root.uiCamera = camera;
        root.canvasScaler = scaler;
        root.uiLayer_TempHide = Layer("TempHide", rect);
        root.uiLayer_TempHide.SceneObject.SetActive(false);
        root.uiLayer_Background = Layer("Background", rect);
        root.uiLayer_MiniPanel = Layer("MiniPanel", rect);
        root.uiLayer_FullPanel = Layer("FullPanel", rect);
        root.uiLayer_Popup = Layer("Popup", rect);
        root.uiLayer_FixedLoading = Layer("FixedLoading", rect);
        root.uiLayer_Top = Layer("Top", rect);
        root.SetTemplete(Layer("Templete", root.uiLayer_TempHide));
    }

    private static UiRect Layer(string name, UiRect parent) => Node(name, parent).Stretch();
}
