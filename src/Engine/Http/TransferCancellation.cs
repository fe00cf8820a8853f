namespace Tarnik.Engine.Http;

/// <summary>
/// Cancels one transfer for the first of its reasons: the time-out, the stall limit or an abort.
/// Each canceller writes its reason before it cancels, so the reason told is the one that stopped
/// the transfer, whatever cancels after it.
/// </summary>
internal sealed class TransferCancellation : IDisposable
{
    // The longest delay a timer supports (about 49.7 days); longer time-outs are cut to it.
    private static readonly TimeSpan LongestTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    private readonly CancellationTokenSource _source = new();
    private readonly Timer _timeout;
    private string _reason;

    /// <param name="timeoutSeconds">Cancels with "Request timeout" that long from now; 0 or less: never.</param>
    public TransferCancellation(int timeoutSeconds)
    {
        if (timeoutSeconds <= 0) return;
        var due = timeoutSeconds < LongestTimeout.TotalSeconds ? TimeSpan.FromSeconds(timeoutSeconds) : LongestTimeout;
        _timeout = new Timer(_ => Cancel("Request timeout"), null, due, System.Threading.Timeout.InfiniteTimeSpan);
    }

    public CancellationToken Token => _source.Token;

    /// <summary>Why the transfer was cancelled; null while it was not.</summary>
    public string Reason => Volatile.Read(ref _reason);

    /// <summary>Cancels the transfer for <paramref name="reason"/>, unless it was cancelled already.</summary>
    public void Cancel(string reason)
    {
        if (Interlocked.CompareExchange(ref _reason, reason, null) != null) return;
        try { _source.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _timeout?.Dispose();
        _source.Dispose();
    }
}
