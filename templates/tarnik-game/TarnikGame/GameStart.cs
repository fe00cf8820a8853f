using Tarnik.Engine;
using Tarnik.GameLaunch;
using TarnikGame.Framework;

namespace TarnikGame;

/// <summary>The start object's component: takes over from the shell and shows the game.</summary>
public sealed class GameStart : Component
{
    /// <summary>A picture the bundle carries: the ContentAsset item of TarnikGame.csproj.</summary>
    public const string Badge = "Assets/TarnikGame/badge.png";

    /// <summary>The text on the first screen; the start template sets it.</summary>
    public string greeting = "Hello";

    protected override void OnFirstFrame()
    {
        // The shell's update panel stays in front until the game hides it.
        StaticUiHelper.UpdateLoading?.Hide();
        Log.Info("TarnikGame 游戏开始");
        var canvas = Screens.Canvas(SceneObject);
        Screens.Picture(canvas, "bundle:" + Badge, 96);
        Screens.Label(canvas, greeting, 48);
    }
}
