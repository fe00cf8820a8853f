using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Tarnik.Engine.Http;

/// <summary>
/// Writes a response body to a file in chunks and hashes the file's whole content (SHA-256) as it
/// goes, showing each chunk to an optional <see cref="IChunkObserver"/>. A kept prefix is hashed
/// (and shown) from the file before the request is sent. The write, the hash and the observer each
/// take the chunks in order on a worker of their own, side by side and behind the reads; a few
/// chunk buffers, freed with the writer, are all the memory it uses.
/// </summary>
internal sealed class FileBodyWriter : IDisposable
{
    private const int ChunkSize = 256 * 1024;
    // Reading runs ahead of the slowest consumer by at most this many chunks.
    private const int BufferCount = 8;
    private const long WritebackBatch = 4 << 20;

    private readonly string _path;
    private readonly long _prefixLength;
    private readonly IChunkObserver _observer;
    private IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private SafeFileHandle _handle;
    private long _offset;
    private long _writebackFrom;

    private FileBodyWriter(string path, long prefixLength, IChunkObserver observer)
    {
        _path = path;
        _prefixLength = prefixLength;
        _observer = observer;
    }

    /// <summary>The file's length so far.</summary>
    public long Length => _offset;

    /// <summary>
    /// Prepares a writer for <paramref name="path"/>; with <paramref name="prefixLength"/> above 0
    /// it hashes that many bytes the file already holds, so that a range answer can continue it.
    /// <paramref name="observer"/> (optional) sees every byte the file is made of, in order.
    /// </summary>
    public static FileBodyWriter Prepare(string path, long prefixLength, IChunkObserver observer = null)
    {
        var writer = new FileBodyWriter(path, prefixLength, observer);
        if (prefixLength > 0) writer.HashPrefix();
        return writer;
    }

    /// <summary>
    /// Opens the file for the body: after the kept prefix (<paramref name="keepPrefix"/>), or
    /// emptied. Nothing is touched before this, so an answer that is refused leaves the file as it was.
    /// </summary>
    public void Begin(bool keepPrefix)
    {
        _offset = keepPrefix ? _prefixLength : 0;
        _writebackFrom = _offset;
        if (!keepPrefix && _prefixLength > 0)
        {
            _hash.Dispose();
            _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            _observer?.Restart();
        }
        try
        {
            _handle = File.OpenHandle(_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            // Devices (and files already of the right length) are left alone.
            if (RandomAccess.GetLength(_handle) != _offset) RandomAccess.SetLength(_handle, _offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(e);
        }
    }

    /// <summary>
    /// Copies <paramref name="body"/> to the file until it ends. When reading fails, the bytes
    /// already read are written before the failure is passed on, so a later request can resume.
    /// </summary>
    public async Task CopyFromAsync(Stream body, TransferMonitor monitor, CancellationToken token)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        var pipeline = new ChunkPipeline(ChunkSize, BufferCount, stop,
            _observer == null ? [WriteChunk, HashChunk] : [WriteChunk, HashChunk, ObserveChunk]);
        ExceptionDispatchInfo readFailure = null;
        try
        {
            while (true)
            {
                var chunk = await pipeline.NextFreeAsync().ConfigureAwait(false);
                int filled = 0;
                try
                {
                    while (filled < chunk.Buffer.Length)
                    {
                        int read = await body.ReadAsync(chunk.Buffer.AsMemory(filled), stop.Token).ConfigureAwait(false);
                        if (read == 0) break;
                        filled += read;
                        monitor.Add(read);
                    }
                }
                catch (Exception e)
                {
                    readFailure = ExceptionDispatchInfo.Capture(e);
                }
                // Bytes beyond the length limit are not kept.
                if (filled > 0 && readFailure?.SourceException is not TransferException)
                {
                    pipeline.Post(chunk, filled, _offset);
                    _offset += filled;
                }
                if (readFailure != null || filled < chunk.Buffer.Length) break;
            }
        }
        catch (OperationCanceledException) when (pipeline.Failure != null)
        {
            // A consumer failed and stopped the copy; its failure is the one to tell.
        }
        finally
        {
            // Every chunk taken is written (or its write has failed) before anything is told,
            // and no consumer touches the file or the hash once the copy has returned.
            await pipeline.CompleteAsync().ConfigureAwait(false);
        }
        // A read stopped by a consumer's failure is told as that failure.
        pipeline.Failure?.Throw();
        readFailure?.Throw();
    }

    /// <summary>Flushes the file to disk and returns the SHA-256 of its whole content.</summary>
    public byte[] Finish()
    {
        try
        {
            RandomAccess.FlushToDisk(_handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(e);
        }
        return _hash.GetHashAndReset();
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _hash.Dispose();
    }

    private void WriteChunk(ChunkPipeline.Chunk chunk)
    {
        try
        {
            RandomAccess.Write(_handle, chunk.Bytes, chunk.Offset);
            // The disk takes the bytes as they come, so the flush at the end has little left to do.
            long end = chunk.Offset + chunk.Count;
            if (end - _writebackFrom >= WritebackBatch)
            {
                DurableFile.StartWriteback(_handle, _writebackFrom, end - _writebackFrom);
                _writebackFrom = end;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(e);
        }
    }

    private void HashChunk(ChunkPipeline.Chunk chunk) => _hash.AppendData(chunk.Bytes);

    private void ObserveChunk(ChunkPipeline.Chunk chunk) => _observer.Observe(chunk.Bytes);

    private void HashPrefix()
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length < _prefixLength)
                throw new TransferException(UrlRequestResult.FileError,
                    $"Cannot resume {_path}: it holds {length} bytes, fewer than {_prefixLength}.");
            for (long offset = 0; offset < _prefixLength;)
            {
                int wanted = (int)Math.Min(buffer.Length, _prefixLength - offset);
                int read = RandomAccess.Read(handle, buffer.AsSpan(0, wanted), offset);
                if (read == 0) throw new EndOfStreamException();
                _hash.AppendData(buffer, 0, read);
                _observer?.Observe(buffer.AsSpan(0, read));
                offset += read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferException(UrlRequestResult.FileError, $"Cannot resume {_path}: {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private TransferException Failure(Exception e) => new(
        e is IOException io && DurableFile.IsDiskFull(io) ? UrlRequestResult.DiskFull : UrlRequestResult.FileError,
        DurableFile.WriteFailureText(_path, e));
}
