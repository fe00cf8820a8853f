namespace Tarnik.Engine.Http;

/// <summary>
/// The operation returned by <see cref="UrlRequest.Send"/>. Its <see cref="Completed"/> notification
/// runs on the thread that sent the request when it has a synchronization context (the loop's
/// <see cref="MainThreadContext"/> on the main thread), otherwise on the thread pool.
/// </summary>
public sealed class UrlRequestOperation
{
    private readonly object _gate = new();
    private readonly SynchronizationContext _context;
    private Action<UrlRequestOperation> _completed;

    internal UrlRequestOperation(UrlRequest request, SynchronizationContext context)
    {
        Request = request;
        _context = context;
    }

    public UrlRequest Request { get; }

    /// <summary>True once the transfer has ended; safe to poll from any thread.</summary>
    public bool IsDone => Request.IsDone;

    /// <summary>
    /// Raised once when the request has ended. A handler added after that runs at once,
    /// within the registration.
    /// </summary>
    public event Action<UrlRequestOperation> Completed
    {
        add
        {
            if (value == null) return;
            lock (_gate)
            {
                // The request publishes its end before Complete runs, so a handler either joins
                // the list that Complete takes or sees the end here; never both, never neither.
                if (!Request.IsDone)
                {
                    _completed += value;
                    return;
                }
            }
            value(this);
        }
        remove
        {
            lock (_gate) _completed -= value;
        }
    }

    internal void Complete()
    {
        Action<UrlRequestOperation> handlers;
        lock (_gate)
        {
            handlers = _completed;
            _completed = null;
        }
        if (handlers == null) return;
        if (_context != null) _context.Post(_ => handlers(this), null);
        else handlers(this);
    }
}
