namespace Tarnik.Engine;

/// <summary>
/// Owns a <see cref="GameLoop"/> on the calling thread: runs its frames in real time at
/// <see cref="App.TargetFrameRate"/> (60 when 0 or less) until the game quits (<see cref="App.Quit"/>),
/// the platform closes, Ctrl+C is pressed (where the platform ends on it) or a stop is asked; and
/// ends it on <see cref="Dispose()"/>.
/// A platform adds its input and drawing around each frame.
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly FramePacer _pacer;
    private volatile bool _quitRequested;
    private bool _disposed;

    /// <summary>Creates the loop, with its time from <paramref name="clock"/> (the system clock when null), and makes it current.</summary>
    protected GameHost(TimeProvider clock = null)
    {
        clock ??= TimeProvider.System;
        Loop = new GameLoop(clock);
        _pacer = new FramePacer(clock);
        App.QuitRequested += OnQuitRequested;
    }

    public GameLoop Loop { get; }

    /// <summary>The loop's input, which the host feeds before each frame.</summary>
    public Input Input => Loop.Input;

    public int FrameCount => Loop.FrameCount;

    /// <summary>
    /// Whether <see cref="RunRealTime"/> paces its frames at the target frame rate (the default);
    /// false runs them back to back, for measurements of a headless run.
    /// </summary>
    public bool Paced { get; set; } = true;

    public void LoadScene(Action build) => Loop.LoadScene(build);

    /// <summary>Runs one frame now, with the platform's input and drawing around it.</summary>
    public void Step()
    {
        BeforeFrame();
        Loop.Step();
        if (!_quitRequested) AfterFrame();
    }

    /// <summary>
    /// Runs frames at the target frame rate (back to back when not <see cref="Paced"/>) until the game quits, the platform closes, Ctrl+C is
    /// pressed (when <see cref="EndsOnCtrlC"/>) or <paramref name="stop"/> is cancelled. A quit asked
    /// during a frame ends the run before that frame is drawn. A second Ctrl+C is left to the runtime.
    /// </summary>
    public void RunRealTime(CancellationToken stop = default)
    {
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(stop);
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            try
            {
                e.Cancel = !ended.IsCancellationRequested;
                ended.Cancel();
            }
            catch (ObjectDisposedException) { }
        };
        if (EndsOnCtrlC) Console.CancelKeyPress += onCancel;
        try
        {
            var token = ended.Token;
            _pacer.Start();
            while (!_quitRequested && !token.IsCancellationRequested && !IsClosing)
            {
                Step();
                if (!Paced) continue;
                var wait = _pacer.WaitAfterFrame(FramePacer.RateFor(App.TargetFrameRate));
                if (wait > TimeSpan.Zero && !_quitRequested) token.WaitHandle.WaitOne(wait);
            }
        }
        finally
        {
            if (EndsOnCtrlC) Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>True when Ctrl+C ends a real-time run rather than the process.</summary>
    protected virtual bool EndsOnCtrlC => false;

    /// <summary>True when the platform wants the run to end (for instance, its window was closed).</summary>
    protected virtual bool IsClosing => false;

    /// <summary>Feeds the platform's input to <see cref="Input"/>; runs before every frame.</summary>
    protected virtual void BeforeFrame() { }

    /// <summary>Draws the frame that just ran; skipped when the game asked to quit during it.</summary>
    protected virtual void AfterFrame() { }

    /// <summary>
    /// Destroys every object, then stops being the thread's current loop and synchronization context
    /// (when they are still this host's): a <see cref="SceneObject"/> created afterwards throws
    /// <see cref="InvalidOperationException"/> unless another loop is current.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        App.QuitRequested -= OnQuitRequested;
        try
        {
            Dispose(true);
            Loop.Shutdown();
        }
        finally
        {
            Loop.Detach();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the platform holds; runs before the loop's objects are destroyed.</summary>
    protected virtual void Dispose(bool disposing) { }

    private void OnQuitRequested() => _quitRequested = true;
}
