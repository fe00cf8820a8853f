using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Tarnik.Engine.Http;

/// <summary>
/// Hands the chunks of a stream to consumers that run side by side, each on a worker of its own
/// and each seeing the chunks in the order they were posted. A fixed set of buffers circulates:
/// a buffer is free again once every consumer is done with it, so the producer runs ahead of the
/// slowest consumer by at most that many chunks.
/// </summary>
internal sealed class ChunkPipeline
{
    private readonly ChunkQueue _free = new();
    private readonly Consumer[] _consumers;
    private readonly CancellationTokenSource _stop;
    private ExceptionDispatchInfo _failure;

    /// <param name="stop">Cancelled when a consumer fails; it also stops <see cref="NextFreeAsync"/>.</param>
    /// <param name="consumers">What is done with each chunk; a consumer that throws sees no further chunk.</param>
    public ChunkPipeline(int chunkSize, int bufferCount, CancellationTokenSource stop, Action<Chunk>[] consumers)
    {
        _stop = stop;
        for (int i = 0; i < bufferCount; i++) _free.Add(new Chunk(GC.AllocateUninitializedArray<byte>(chunkSize)));
        _consumers = new Consumer[consumers.Length];
        for (int i = 0; i < consumers.Length; i++) _consumers[i] = new Consumer(this, consumers[i]);
    }

    /// <summary>The first failure of a consumer; null while none has failed.</summary>
    public ExceptionDispatchInfo Failure => Volatile.Read(ref _failure);

    /// <summary>Waits for a free chunk to fill.</summary>
    /// <exception cref="OperationCanceledException">A consumer failed, or the stop token was cancelled.</exception>
    public Task<Chunk> NextFreeAsync() => _free.TakeAsync(_stop.Token);

    /// <summary>Hands the first <paramref name="count"/> bytes of <paramref name="chunk"/>, which stand at <paramref name="offset"/> of the stream, to every consumer.</summary>
    public void Post(Chunk chunk, int count, long offset)
    {
        chunk.Count = count;
        chunk.Offset = offset;
        chunk.Pending = _consumers.Length;
        foreach (var consumer in _consumers) consumer.Queue.Add(chunk);
    }

    /// <summary>Posts nothing more and waits until every consumer is done with every chunk.</summary>
    public Task CompleteAsync()
    {
        var running = new Task[_consumers.Length];
        for (int i = 0; i < _consumers.Length; i++)
        {
            _consumers[i].Queue.Add(null);
            running[i] = _consumers[i].Running;
        }
        return Task.WhenAll(running);
    }

    private void Release(Chunk chunk)
    {
        if (Interlocked.Decrement(ref chunk.Pending) == 0) _free.Add(chunk);
    }

    private void Fail(Exception e)
    {
        Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
        try { _stop.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>A buffer and the stretch of the stream it holds while it is posted.</summary>
    public sealed class Chunk(byte[] buffer)
    {
        internal int Pending;

        public byte[] Buffer { get; } = buffer;

        public int Count { get; internal set; }

        public long Offset { get; internal set; }

        public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Count);
    }

    /// <summary>Chunks in the order added, taken one at a time by an awaiting reader.</summary>
    private sealed class ChunkQueue
    {
        private readonly ConcurrentQueue<Chunk> _chunks = new();
        private readonly SemaphoreSlim _count = new(0);

        public void Add(Chunk chunk)
        {
            _chunks.Enqueue(chunk);
            _count.Release();
        }

        public async Task<Chunk> TakeAsync(CancellationToken token)
        {
            await _count.WaitAsync(token).ConfigureAwait(false);
            _chunks.TryDequeue(out var chunk);
            return chunk;
        }
    }

    private sealed class Consumer
    {
        public Consumer(ChunkPipeline pipeline, Action<Chunk> work) => Running = Task.Run(async () =>
        {
            bool failed = false;
            // A null chunk is the end.
            while (await Queue.TakeAsync(CancellationToken.None).ConfigureAwait(false) is { } chunk)
            {
                if (!failed)
                {
                    try
                    {
                        work(chunk);
                    }
                    catch (Exception e)
                    {
                        failed = true;
                        pipeline.Fail(e);
                    }
                }
                // A failed consumer still frees its chunks, so the others can go on to the end.
                pipeline.Release(chunk);
            }
        });

        public ChunkQueue Queue { get; } = new();

        public Task Running { get; }
    }
}
