using Tarnik.CommandLine;
using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Player;

/// <summary>
/// Quits once the start object the start-up instantiated has had its first frame, or with
/// <see cref="CommandLine.ExitCode.Failure"/> when the start-up ended on purpose without one, when an
/// error escaped a callback from the start object's instantiation to the end of its first frame, or
/// when the loop disabled a component for an error it threw on every frame. A failure is told on
/// standard error with the first line of the error, so a smoke test cannot pass a game that crashed.
/// </summary>
internal sealed class QuitAfterStart : Component
{
    private SceneObject _startObject;
    private int _instantiatedInFrame;
    private GameLoop _loop;

    /// <summary><see cref="CommandLine.ExitCode.Failure"/> once the run failed or ended without a start object; otherwise null.</summary>
    public int? ExitCode { get; private set; }

    protected override void OnWake()
    {
        _loop = GameLoop.Current;
        StartObject.Instantiated += OnInstantiated;
        StartupRun.EndedQuietly += OnEndedQuietly;
        _loop.UnhandledError += OnUnhandledError;
        _loop.ComponentDisabled += OnComponentDisabled;
    }

    protected override void OnDestroyed()
    {
        StartObject.Instantiated -= OnInstantiated;
        StartupRun.EndedQuietly -= OnEndedQuietly;
        _loop.UnhandledError -= OnUnhandledError;
        _loop.ComponentDisabled -= OnComponentDisabled;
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

    // Errors before the start object belong to the start-up, which tells them through its prompts.
    private void OnUnhandledError(Exception error)
    {
        if (_startObject != null) Fail("the start object failed in its first frame", FirstLine(error.ToString()));
    }

    private void OnComponentDisabled(Component component, string error) =>
        Fail($"{component.GetType().FullName} on '{component.SceneObject.Name}' was disabled for an error on every frame", error);

    private void Fail(string what, string error)
    {
        if (ExitCode != null) return;
        ExitCode = CommandLine.ExitCode.Failure;
        _startObject = null;
        Log.Info($"headless: {what}; quitting with {CommandLine.ExitCode.Failure}");
        Console.Error.WriteLine($"error: {what}: {error}");
        App.Quit();
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    // The first-frame calls of a frame come before its per-frame calls, so in any later frame the
    // start object has had its first frame; errors of the rest of that frame still count.
    protected override void OnFrame()
    {
        if (_startObject == null || GameLoop.Current.FrameCount <= _instantiatedInFrame) return;
        Log.Info("headless: the start object had its first frame; quitting");
        App.Quit();
    }
}
