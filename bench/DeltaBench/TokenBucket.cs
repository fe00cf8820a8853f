using System.Diagnostics;

namespace Tarnik.Bench.Delta;

/// <summary>
/// One link's bandwidth, shared by every connection that takes from it: tokens (bytes) fill at
/// <c>bytesPerSecond</c> up to <c>burstBytes</c>, and a send waits until its bytes are there, in
/// the order the sends asked.
/// </summary>
internal sealed class TokenBucket(double bytesPerSecond, int burstBytes)
{
    private readonly object _lock = new();
    // The moment the bucket holds no tokens and no send waits; earlier than now by the tokens it holds.
    private long _emptyAt = Stopwatch.GetTimestamp();

    /// <summary>Completes once <paramref name="bytes"/> may go out.</summary>
    public Task TakeAsync(int bytes, CancellationToken cancel)
    {
        long now = Stopwatch.GetTimestamp();
        long ready;
        lock (_lock)
        {
            _emptyAt = Math.Max(_emptyAt, now - Ticks(burstBytes));
            _emptyAt += Ticks(bytes);
            ready = _emptyAt;
        }
        var wait = Stopwatch.GetElapsedTime(now, ready);
        return wait > TimeSpan.Zero ? Task.Delay(wait, cancel) : Task.CompletedTask;
    }

    private long Ticks(int bytes) => (long)(bytes / bytesPerSecond * Stopwatch.Frequency);
}
