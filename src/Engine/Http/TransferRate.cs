namespace Tarnik.Engine.Http;

/// <summary>
/// The rate of a transfer over its last few seconds, from samples of its byte count taken as often
/// as wanted (for instance each frame). Allocates nothing after it is created.
/// </summary>
public sealed class TransferRate
{
    private const int Slots = 8;
    private readonly TimeSpan _window;
    private readonly TimeSpan _step;
    private readonly TimeSpan[] _times = new TimeSpan[Slots];
    private readonly long[] _bytes = new long[Slots];
    private int _count;

    /// <param name="window">How far back the rate looks; 3 seconds when not given.</param>
    public TransferRate(TimeSpan? window = null)
    {
        var span = window ?? TimeSpan.FromSeconds(3);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(span, TimeSpan.Zero, nameof(window));
        _window = span;
        _step = span / (Slots - 1);
    }

    /// <summary>Bytes per second between the oldest and the newest sample kept; 0 until time has passed.</summary>
    public double BytesPerSecond
    {
        get
        {
            if (_count < 2) return 0;
            double seconds = (_times[_count - 1] - _times[0]).TotalSeconds;
            return seconds <= 0 ? 0 : (_bytes[_count - 1] - _bytes[0]) / seconds;
        }
    }

    /// <summary>Records that <paramref name="bytes"/> had arrived at <paramref name="time"/> (any clock that only moves forward).</summary>
    public void Add(TimeSpan time, long bytes)
    {
        // Samples closer than a step to the one before the newest replace the newest, so the kept
        // samples span the window however often they come.
        if (_count >= 2 && time - _times[_count - 2] < _step) _count--;
        else if (_count == Slots) Drop(1);
        _times[_count] = time;
        _bytes[_count] = bytes;
        _count++;
        // The oldest sample kept is the last one at or before the window's start.
        int stale = 0;
        while (_count - stale >= 2 && time - _times[stale + 1] >= _window) stale++;
        Drop(stale);
    }

    private void Drop(int oldest)
    {
        if (oldest == 0) return;
        Array.Copy(_times, oldest, _times, 0, _count - oldest);
        Array.Copy(_bytes, oldest, _bytes, 0, _count - oldest);
        _count -= oldest;
    }
}
