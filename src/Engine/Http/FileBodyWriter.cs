using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Tarnik.Engine.Http;

/// <summary>
/// Writes a response body to a file in chunks and hashes the file's whole content (SHA-256) as it
/// goes, showing each chunk to an optional <see cref="IChunkObserver"/>. A kept prefix is hashed
/// (and shown) from the file before the request is sent. Reading the next chunk overlaps the write,
/// the hash and the observer of the previous one; two pooled buffers are all the memory it uses.
/// </summary>
internal sealed class FileBodyWriter : IDisposable
{
    private const int ChunkSize = 512 * 1024;

    private readonly string _path;
    private readonly long _prefixLength;
    private readonly IChunkObserver _observer;
    private IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private SafeFileHandle _handle;
    private long _offset;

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
        byte[] first = ArrayPool<byte>.Shared.Rent(ChunkSize);
        byte[] second = ArrayPool<byte>.Shared.Rent(ChunkSize);
        byte[] current = first;
        ValueTask pending = default;
        try
        {
            while (true)
            {
                int filled = 0;
                ExceptionDispatchInfo readFailure = null;
                try
                {
                    while (filled < current.Length)
                    {
                        int read = await body.ReadAsync(current.AsMemory(filled), token).ConfigureAwait(false);
                        if (read == 0) break;
                        filled += read;
                        monitor.Add(read);
                    }
                }
                catch (Exception e)
                {
                    readFailure = ExceptionDispatchInfo.Capture(e);
                }

                await WrittenAsync(TakePending(ref pending)).ConfigureAwait(false);
                // Bytes beyond the length limit are not kept.
                if (filled > 0 && readFailure?.SourceException is not TransferException)
                {
                    pending = TakeChunkAsync(current, filled, _offset);
                    _offset += filled;
                }
                if (readFailure != null || filled < current.Length)
                {
                    await WrittenAsync(TakePending(ref pending)).ConfigureAwait(false);
                    readFailure?.Throw();
                    return;
                }
                current = current == first ? second : first;
            }
        }
        finally
        {
            // A write still running uses a buffer; it must end before the buffers go back.
            try { await pending.ConfigureAwait(false); }
            catch (Exception) { }
            ArrayPool<byte>.Shared.Return(first);
            ArrayPool<byte>.Shared.Return(second);
        }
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

    /// <summary>
    /// Writes a chunk at <paramref name="offset"/> and, meanwhile, hashes it and shows it to the
    /// observer, each on a worker of its own, so all three overlap each other and the read of the
    /// next chunk. Chunks are taken one at a time: the next starts only after this one has been awaited.
    /// </summary>
    private async ValueTask TakeChunkAsync(byte[] chunk, int count, long offset)
    {
        var write = RandomAccess.WriteAsync(_handle, chunk.AsMemory(0, count), offset);
        var hash = Task.Run(() => _hash.AppendData(chunk, 0, count));
        var observe = _observer == null ? Task.CompletedTask : Task.Run(() => _observer.Observe(chunk.AsSpan(0, count)));
        try
        {
            // Both end, even when one fails, before the chunk or the hash can go.
            await Task.WhenAll(hash, observe).ConfigureAwait(false);
        }
        finally
        {
            // The write uses the chunk: it ends before the chunk can be reused.
            await write.ConfigureAwait(false);
        }
    }

    /// <summary>Hands the running write over, so it is awaited once whatever happens next.</summary>
    private static ValueTask TakePending(ref ValueTask pending)
    {
        var write = pending;
        pending = default;
        return write;
    }

    /// <summary>Waits for a write; a failed one becomes the transfer's failure.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask WrittenAsync(ValueTask write)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(e);
        }
    }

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

    private TransferException Failure(Exception e) => e is IOException io && DurableFile.IsDiskFull(io)
        ? new TransferException(UrlRequestResult.DiskFull, $"Disk full while writing {_path}")
        : new TransferException(UrlRequestResult.FileError, $"Cannot write {_path}: {e.Message}");
}
