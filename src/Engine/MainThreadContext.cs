using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Tarnik.Engine;

/// <summary>
/// The synchronization context of the loop's thread: work posted from any thread runs on
/// the main thread, in order, during the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object State)> _queue = new();
    private readonly ManualResetEventSlim _posted = new();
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

    public override void Post(SendOrPostCallback d, object state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    /// <summary>Returns when work is waiting for the next frame, or after <paramref name="timeout"/>.</summary>
    internal void WaitForWork(TimeSpan timeout)
    {
        // Reset before the look at the queue: a post after the look sets the event again.
        _posted.Reset();
        if (!_queue.IsEmpty) return;
        _posted.Wait(timeout);
    }

    /// <summary>How long <see cref="Send"/> from another thread waits for the main thread.</summary>
    internal static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs <paramref name="d"/> on the main thread and waits for it: inline when called on the
    /// main thread, otherwise during the next frame, waiting at most 10 seconds.
    /// </summary>
    /// <exception cref="TimeoutException">The main thread did not run the work to its end within 10 seconds.</exception>
    /// <exception cref="AggregateException">The work threw; the error is the inner exception.</exception>
    public override void Send(SendOrPostCallback d, object state) => Send(d, state, SendTimeout);

    internal void Send(SendOrPostCallback d, object state, TimeSpan timeout)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        var work = new SentWork(d, state);
        Post(SentWork.Run, work);
        work.Wait(timeout);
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

    /// <summary>Work sent from another thread, which the sender withdraws when it stops waiting before the work began.</summary>
    private sealed class SentWork(SendOrPostCallback callback, object state)
    {
        private const int Waiting = 0, Running = 1, Finished = 2, Withdrawn = 3, Abandoned = 4;

        private readonly ManualResetEventSlim _finished = new();
        private int _stage = Waiting;
        private Exception _error;

        public static void Run(object work) => ((SentWork)work).Run();

        private void Run()
        {
            if (Interlocked.CompareExchange(ref _stage, Running, Waiting) != Waiting) return;
            try { callback(state); }
            catch (Exception e) { _error = e; }
            bool senderLeft = Interlocked.CompareExchange(ref _stage, Finished, Running) == Abandoned;
            _finished.Set();
            // Nobody waits for the result any more: the loop reports the error instead.
            if (senderLeft && _error != null) ExceptionDispatchInfo.Throw(_error);
        }

        public void Wait(TimeSpan timeout)
        {
            if (!_finished.Wait(timeout))
            {
                if (Interlocked.CompareExchange(ref _stage, Withdrawn, Waiting) == Waiting)
                    throw new TimeoutException($"Work sent to the main thread did not start within {timeout.TotalSeconds:0.###} s; it was withdrawn and will not run.");
                if (Interlocked.CompareExchange(ref _stage, Abandoned, Running) == Running)
                    throw new TimeoutException($"Work sent to the main thread did not finish within {timeout.TotalSeconds:0.###} s; it goes on running there.");
            }
            if (_error != null) throw new AggregateException(_error);
        }
    }
}
