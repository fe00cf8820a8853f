using System.Collections.Concurrent;

namespace Tarnik.Engine;

/// <summary>
/// The synchronization context of the loop's thread: work posted from any thread runs on
/// the main thread, in order, during the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object State)> _queue = new();
    private readonly GameLoop _loop;

    internal MainThreadContext(GameLoop loop, int threadId)
    {
        _loop = loop;
        ThreadId = threadId;
    }

    /// <summary>Managed id of the main thread.</summary>
    public int ThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    /// <summary>Number of work items waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work that was queued when the call began; later posts wait for the next frame.</summary>
    internal void RunPending()
    {
        for (int count = _queue.Count; count > 0 && _queue.TryDequeue(out var item); count--)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { _loop.ReportUnhandled(e); }
        }
    }
}
