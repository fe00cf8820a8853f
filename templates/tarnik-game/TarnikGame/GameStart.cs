using Tarnik.Engine;
using Tarnik.GameLaunch;
using TarnikGame.Framework;

namespace TarnikGame;

/// <summary>The start object's component: takes over from the shell and shows the game.</summary>
public sealed class GameStart : Component
{
    /// <summary>The text on the first screen; the start template sets it.</summary>
    public string greeting = "Hello";

    protected override void OnFirstFrame()
    {
        // The shell's update panel stays in front until the game hides it.
        StaticUiHelper.UpdateLoading?.Hide();
        Log.Info("TarnikGame 游戏开始");
        Screens.Label(Screens.Canvas(SceneObject), greeting, 48);
    }
}
