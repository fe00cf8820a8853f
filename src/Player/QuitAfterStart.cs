using Tarnik.CommandLine;
using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Player;

/// <summary>
/// Quits once the start object the start-up instantiated has had its first frame, or with
/// <see cref="CommandLine.ExitCode.Failure"/> when the start-up ended on purpose without one.
/// </summary>
internal sealed class QuitAfterStart : Component
{
    private SceneObject _startObject;
    private int _instantiatedInFrame;

    /// <summary><see cref="CommandLine.ExitCode.Failure"/> once the start-up ended without a start object; otherwise null.</summary>
    public int? ExitCode { get; private set; }

    protected override void OnWake()
    {
        StartObject.Instantiated += OnInstantiated;
        StartupRun.EndedQuietly += OnEndedQuietly;
    }

    protected override void OnDestroyed()
    {
        StartObject.Instantiated -= OnInstantiated;
        StartupRun.EndedQuietly -= OnEndedQuietly;
    }

    private void OnEndedQuietly(string cause)
    {
        Log.Info($"headless: the start-up ended without a start object ({cause}); quitting");
        ExitCode = CommandLine.ExitCode.Failure;
        App.Quit();
    }

    private void OnInstantiated(SceneObject startObject)
    {
        _startObject = startObject;
        _instantiatedInFrame = GameLoop.Current.FrameCount;
    }

    // The first-frame calls of a frame come before its per-frame calls, so in any later frame the
    // start object has had its first frame.
    protected override void OnFrame()
    {
        if (_startObject == null || GameLoop.Current.FrameCount <= _instantiatedInFrame) return;
        _startObject = null;
        Log.Info("headless: the start object had its first frame; quitting");
        App.Quit();
    }
}
