using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>The boot component of the first scene: starts the start-up sequence at its first frame.</summary>
public class GameMain : Component
{
    protected override void OnWake()
    {
        if (App.IsPlaying) SceneObject.KeepAcrossLoads();
    }

    protected override void OnFirstFrame()
    {
        Log.Info("游戏初始化......");
        GameInitiator.Instance.StartUpAsync();
    }
}
