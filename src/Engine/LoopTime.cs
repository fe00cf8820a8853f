namespace Tarnik.Engine;

/// <summary>Time as one loop sees it, read from the loop's own clock at the start of every frame.</summary>
public sealed class LoopTime
{
    private readonly TimeProvider _clock;
    private long _started;
    private bool _running;

    internal LoopTime(TimeProvider clock) => _clock = clock;

    /// <summary>Seconds since the previous frame (0 for the first frame).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds from the loop's first frame to the start of the current one.</summary>
    public double SinceStart { get; private set; }

    internal void BeginFrame()
    {
        long now = _clock.GetTimestamp();
        if (!_running)
        {
            _running = true;
            _started = now;
        }
        double since = _clock.GetElapsedTime(_started, now).TotalSeconds;
        DeltaTime = (float)(since - SinceStart);
        SinceStart = since;
    }
}
