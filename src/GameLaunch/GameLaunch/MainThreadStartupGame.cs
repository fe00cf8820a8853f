using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// Lets the game's code ask for a new run of the start-up sequence: <see cref="SetStart"/> raises
/// a flag, and the gate starts the run at its next frame on the main thread, then removes itself.
/// </summary>
public class MainThreadStartupGame : Component
{
    private static MainThreadStartupGame _instance;
    private bool _isStarted;

    /// <summary>The gate, created on a new scene object "MainThreadStartupGame" when there is none. Main thread only.</summary>
    public static MainThreadStartupGame Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
                _instance = new SceneObject("MainThreadStartupGame").AddComponent<MainThreadStartupGame>();
            return _instance;
        }
    }

    /// <summary>Requests a run; any number of requests before the next frame lead to one run.</summary>
    public void SetStart() => _isStarted = true;

    protected override void OnFrame()
    {
        if (!_isStarted) return;
        _isStarted = false;
        GameInitiator.Instance.StartUpAsync();
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
