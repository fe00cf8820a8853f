using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using static Tarnik.Player.Scene.UiNodes;

namespace Tarnik.Player.Scene;

/// <summary>
/// The scene the Player starts with: the UI camera, the event system, and the update canvas
/// (1280×720 reference layout) holding the update panel and its message box. It only builds
/// scene objects, so it runs the same with or without a window.
/// </summary>
public sealed class FirstScene
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Drawn above the game's own canvases, so the loading screen covers them.</summary>
    public const int UpdateCanvasOrder = 100;

    private FirstScene()
    {
    }

    public UiCamera Camera { get; private set; }

    public SceneObject EventSystem { get; private set; }

    public Canvas UpdateCanvas { get; private set; }

    public StaticUpdatePanel UpdatePanel { get; private set; }

    /// <summary>
    /// Builds the scene inside <paramref name="loop"/>; every component wakes once it is complete.
    /// With <paramref name="startGame"/> the scene holds the start-up objects, so the game starts.
    /// </summary>
    public static FirstScene Load(GameLoop loop, bool startGame = false)
    {
        FirstScene scene = null;
        loop.LoadScene(() => scene = Build(startGame));
        return scene;
    }

    /// <summary>Creates the scene's objects; call it inside a scene load so that wakes wait for the whole scene.</summary>
    public static FirstScene Build(bool startGame = false)
    {
        var scene = new FirstScene();

        var cameraObj = new SceneObject("UICamera");
        scene.Camera = cameraObj.AddComponent<UiCamera>();
        scene.Camera.ClearColor = Theme.Backdrop;

        scene.EventSystem = new SceneObject("EventSystem");
        scene.EventSystem.AddComponent<EventSystem>();
        scene.EventSystem.AddComponent<PointerInputModule>();
        scene.EventSystem.AddComponent<TouchInputOverride>();

        var canvasObj = new SceneObject("UpdateCanvas");
        scene.UpdateCanvas = canvasObj.AddComponent<Canvas>();
        scene.UpdateCanvas.SortingOrder = UpdateCanvasOrder;
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = ReferenceResolution;
        canvasObj.AddComponent<StaticCanvasAdapter>();
        var canvasRect = canvasObj.AddComponent<UiRect>().Stretch();

        scene.UpdatePanel = UpdatePanelLayout.Build(canvasRect);
        if (startGame) StartUpObjects.Build(scene.Camera);
        return scene;
    }
}
