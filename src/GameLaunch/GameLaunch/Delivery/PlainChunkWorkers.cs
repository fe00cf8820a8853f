using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Tarnik.GameLaunch;

/// <summary>
/// Hands each chunk of a bundle's plain bytes, in order, to consumers that each run on a worker of
/// their own (the signature's hash, the block hashes): SHA-256 is the slowest step of a proof, so two
/// hashes of the same bytes take as long as one. The chunks come from a small pool, so a large
/// bundle passes through a few buffers; <see cref="Rent"/> waits while all of them are in use.
/// </summary>
internal sealed class PlainChunkWorkers : IDisposable
{
    public const int ChunkSize = 1 << 20;
    private const int PoolSize = 4;

    private readonly BlockingCollection<byte[]> _free = new();
    private readonly BlockingCollection<Chunk>[] _queues;
    private readonly Task[] _workers;
    private int _made;
    private Exception _fault;

    public PlainChunkWorkers(params ReadOnlySpanAction[] consumers)
    {
        _queues = new BlockingCollection<Chunk>[consumers.Length];
        _workers = new Task[consumers.Length];
        for (int i = 0; i < consumers.Length; i++)
        {
            var queue = _queues[i] = new BlockingCollection<Chunk>();
            var consume = consumers[i];
            // Threads of their own: a worker waits for its chunks, which would hold back a pool thread.
            _workers[i] = Task.Factory.StartNew(() => Run(queue, consume), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Takes the bytes of a chunk on a worker; they are valid only during the call.</summary>
    public delegate void ReadOnlySpanAction(ReadOnlySpan<byte> bytes);

    /// <summary>A buffer of <see cref="ChunkSize"/> bytes for the next chunk.</summary>
    public byte[] Rent()
    {
        if (_free.TryTake(out var buffer)) return buffer;
        if (_made < PoolSize)
        {
            _made++;
            return GC.AllocateUninitializedArray<byte>(ChunkSize);
        }
        return _free.Take();
    }

    /// <summary>Hands the first <paramref name="length"/> bytes of <paramref name="buffer"/> to every consumer; the buffer returns to the pool after them.</summary>
    public void Post(byte[] buffer, int length)
    {
        var chunk = new Chunk(buffer, length, _queues.Length);
        foreach (var queue in _queues) queue.Add(chunk);
    }

    /// <summary>Gives back a rented buffer that was not posted.</summary>
    public void Return(byte[] buffer) => _free.Add(buffer);

    /// <summary>Waits until every consumer has taken every chunk posted; a consumer's failure is thrown here.</summary>
    public void Complete()
    {
        Stop();
        if (_fault != null) ExceptionDispatchInfo.Throw(_fault);
    }

    public void Dispose()
    {
        Stop();
        foreach (var queue in _queues) queue.Dispose();
        _free.Dispose();
    }

    private void Stop()
    {
        foreach (var queue in _queues)
            if (!queue.IsAddingCompleted) queue.CompleteAdding();
        Task.WaitAll(_workers);
    }

    private void Run(BlockingCollection<Chunk> queue, ReadOnlySpanAction consume)
    {
        foreach (var chunk in queue.GetConsumingEnumerable())
        {
            // A consumer that failed lets the chunks pass, so nobody waits for a buffer for ever.
            if (Volatile.Read(ref _fault) == null)
            {
                try { consume(chunk.Buffer.AsSpan(0, chunk.Length)); }
                catch (Exception e) { Interlocked.CompareExchange(ref _fault, e, null); }
            }
            if (Interlocked.Decrement(ref chunk.Pending) == 0) _free.Add(chunk.Buffer);
        }
    }

    private sealed class Chunk(byte[] buffer, int length, int consumers)
    {
        public readonly byte[] Buffer = buffer;
        public readonly int Length = length;
        public int Pending = consumers;
    }
}
