namespace Tarnik.Engine;

/// <summary>
/// Decides how long a real-time run waits after each frame so that frames start at the target
/// rate. Each frame is due one interval after the previous one was due, so short waits do not add
/// up to drift; a run more than a second behind starts the schedule afresh rather than catching up
/// with frames back to back.
/// </summary>
internal sealed class FramePacer(TimeProvider clock)
{
    /// <summary>The rate used when <see cref="App.TargetFrameRate"/> is 0 or less.</summary>
    public const int DefaultFrameRate = 60;

    private long _due;

    /// <summary>The frames per second a target frame rate asks for.</summary>
    public static int RateFor(int targetFrameRate) => targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;

    /// <summary>Starts the schedule: the first frame begins now.</summary>
    public void Start() => _due = clock.GetTimestamp();

    /// <summary>Time to wait, after a frame has just ended, before the next frame at <paramref name="framesPerSecond"/>.</summary>
    public TimeSpan WaitAfterFrame(int framesPerSecond)
    {
        long now = clock.GetTimestamp();
        long frequency = clock.TimestampFrequency;
        _due += frequency / framesPerSecond;
        if (now - _due > frequency) _due = now;
        return _due > now ? clock.GetElapsedTime(now, _due) : TimeSpan.Zero;
    }
}
