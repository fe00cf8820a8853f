using System.Runtime.ExceptionServices;
using System.Threading.Channels;

namespace Tarnik.Engine.Http;

/// <summary>
/// Hands the chunks of a stream to consumers that run side by side, each on a worker of its own
/// and each seeing the chunks in the order they were posted. A fixed set of buffers circulates:
/// a buffer is free again once every consumer is done with it, so the producer runs ahead of the
/// slowest consumer by at most that many chunks.
/// </summary>
internal sealed class ChunkPipeline
{
    private readonly Channel<Chunk> _free;
    private readonly Consumer[] _consumers;
    private readonly CancellationTokenSource _stop;
    private ExceptionDispatchInfo _failure;

    /// <param name="stop">Cancelled when a consumer fails; it also stops <see cref="NextFreeAsync"/>.</param>
    /// <param name="consumers">What is done with each chunk; a consumer that throws sees no further chunk.</param>
    public ChunkPipeline(int chunkSize, int bufferCount, CancellationTokenSource stop, Action<Chunk>[] consumers)
    {
        _stop = stop;
        _free = Channel.CreateBounded<Chunk>(bufferCount);
        for (int i = 0; i < bufferCount; i++) _free.Writer.TryWrite(new Chunk(GC.AllocateUninitializedArray<byte>(chunkSize)));
        _consumers = consumers.Select(work => new Consumer(this, work)).ToArray();
    }

    /// <summary>The first failure of a consumer; null while none has failed.</summary>
    public ExceptionDispatchInfo Failure => Volatile.Read(ref _failure);

    /// <summary>Waits for a free chunk to fill.</summary>
    /// <exception cref="OperationCanceledException">A consumer failed, or the stop token was cancelled.</exception>
    public ValueTask<Chunk> NextFreeAsync() => _free.Reader.ReadAsync(_stop.Token);

    /// <summary>Hands the first <paramref name="count"/> bytes of <paramref name="chunk"/>, which stand at <paramref name="offset"/> of the stream, to every consumer.</summary>
    public void Post(Chunk chunk, int count, long offset)
    {
        chunk.Count = count;
        chunk.Offset = offset;
        chunk.Pending = _consumers.Length;
        foreach (var consumer in _consumers) consumer.Queue.Writer.TryWrite(chunk);
    }

    /// <summary>Posts nothing more and waits until every consumer is done with every chunk.</summary>
    public Task CompleteAsync()
    {
        foreach (var consumer in _consumers) consumer.Queue.Writer.TryComplete();
        return Task.WhenAll(_consumers.Select(c => c.Running));
    }

    private void Release(Chunk chunk)
    {
        if (Interlocked.Decrement(ref chunk.Pending) == 0) _free.Writer.TryWrite(chunk);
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

    private sealed class Consumer
    {
        public Consumer(ChunkPipeline pipeline, Action<Chunk> work)
        {
            Running = Task.Run(async () =>
            {
                bool failed = false;
                await foreach (var chunk in Queue.Reader.ReadAllAsync().ConfigureAwait(false))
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
        }

        public Channel<Chunk> Queue { get; } = Channel.CreateUnbounded<Chunk>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

        public Task Running { get; }
    }
}
