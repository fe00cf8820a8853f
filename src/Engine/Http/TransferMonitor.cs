namespace Tarnik.Engine.Http;

/// <summary>
/// Counts the bytes of a transfer, enforces its length limit and cancels it with "Request timeout:
/// no data for {n} s" when no byte has arrived for the stall limit of n seconds. Written by the
/// transfer, read from any thread.
/// </summary>
internal sealed class TransferMonitor : IDisposable
{
    private readonly long? _maxLength;
    private readonly long _stallMilliseconds;
    private readonly TransferCancellation _cancel;
    private readonly string _stallReason;
    private readonly Timer _timer;
    private long _received;
    private long _lastActivity = Environment.TickCount64;

    /// <param name="stallSeconds">0 or less: no stall limit.</param>
    public TransferMonitor(long? maxLength, int stallSeconds, TransferCancellation cancel)
    {
        _maxLength = maxLength;
        _cancel = cancel;
        if (stallSeconds <= 0) return;
        _stallReason = $"Request timeout: no data for {stallSeconds} s";
        _stallMilliseconds = stallSeconds * 1000L;
        // Checked four times per limit, at most once a second: the limit fires within a quarter of itself.
        long period = Math.Min(1000, _stallMilliseconds / 4);
        _timer = new Timer(_ => CheckStall(), null, period, period);
    }

    /// <summary>Bytes so far, including a kept prefix.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Whether the stall limit, rather than anything else, cancelled the transfer.</summary>
    public bool Stalled => ReferenceEquals(_cancel.Reason, _stallReason);

    /// <summary>Starts counting at <paramref name="offset"/> bytes (a kept prefix) and checks the announced total.</summary>
    public void Start(long offset, long? expectedLength)
    {
        Interlocked.Exchange(ref _received, offset);
        if (expectedLength > _maxLength) throw TooLong(expectedLength.Value);
    }

    /// <summary>Counts as activity: the stall limit runs again from now.</summary>
    public void Touch() => Volatile.Write(ref _lastActivity, Environment.TickCount64);

    /// <summary>Records <paramref name="count"/> bytes that just arrived.</summary>
    public void Add(int count)
    {
        Volatile.Write(ref _lastActivity, Environment.TickCount64);
        long received = Interlocked.Add(ref _received, count);
        if (received > _maxLength) throw TooLong(received);
    }

    public void Dispose() => _timer?.Dispose();

    private TransferException TooLong(long length) => new(UrlRequestResult.DataProcessingError,
        $"The body is longer than the limit of {_maxLength} bytes ({length} bytes or more).");

    private void CheckStall()
    {
        if (Environment.TickCount64 - Volatile.Read(ref _lastActivity) < _stallMilliseconds) return;
        _cancel.Cancel(_stallReason);
    }
}
