using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// The .part of a delta, built in file order: each block handed on is written, hashed into the
/// whole file's SHA-256 and fed to the streamed proof, side by side on workers, while the caller
/// makes the next block. A block must stay unchanged until the next <see cref="AddAsync"/> returns.
/// </summary>
internal sealed class DeltaPart : IAsyncDisposable
{
    private const long WritebackBatch = 4 << 20;

    private readonly SafeFileHandle _file;
    private readonly IncrementalHash _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly StreamedBundleProof _proof;
    private Task _pending = Task.CompletedTask;
    private long _writebackFrom;

    /// <exception cref="IOException">The .part cannot be opened.</exception>
    public DeltaPart(string path, StreamedBundleProof proof)
    {
        _file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        _proof = proof;
    }

    /// <summary>Bytes handed on so far.</summary>
    public long Length { get; private set; }

    /// <summary>Bytes written so far: all but the block handed on last, which may still be on its way.</summary>
    public long Written { get; private set; }

    /// <summary>Bytes the file holds on disk now.</summary>
    public long FileLength => RandomAccess.GetLength(_file);

    /// <summary>Reads <paramref name="destination"/>'s length of bytes at <paramref name="offset"/>; fewer at the file's end.</summary>
    public int Read(Span<byte> destination, long offset)
    {
        int done = 0;
        while (done < destination.Length)
        {
            int read = RandomAccess.Read(_file, destination[done..], offset + done);
            if (read == 0) break;
            done += read;
        }
        return done;
    }

    /// <summary>
    /// Hands on the next bytes of the file, once the block before has been taken. <paramref name="write"/>
    /// false: they are in the file already (a kept prefix), and only the hash and the proof see them.
    /// </summary>
    /// <exception cref="IOException">Writing the block before failed.</exception>
    public async Task AddAsync(ReadOnlyMemory<byte> block, bool write = true)
    {
        await _pending.ConfigureAwait(false);
        Written = Length;
        long at = Length;
        Length += block.Length;
        _pending = Task.WhenAll(
            write ? Task.Run(() => Write(block.Span, at)) : Task.CompletedTask,
            Task.Run(() => _sha256.AppendData(block.Span)),
            Task.Run(() => _proof.Observe(block.Span)));
    }

    // The disk takes the bytes as they come, so the flush at the end has little left to do.
    private void Write(ReadOnlySpan<byte> block, long at)
    {
        RandomAccess.Write(_file, block, at);
        long end = at + block.Length;
        if (end - _writebackFrom < WritebackBatch) return;
        DurableFile.StartWriteback(_file, _writebackFrom, end - _writebackFrom);
        _writebackFrom = end;
    }

    /// <summary>Waits for the last block; bytes past <see cref="Length"/> are cut off.</summary>
    /// <exception cref="IOException">Writing failed.</exception>
    public async Task FlushAsync()
    {
        await _pending.ConfigureAwait(false);
        Written = Length;
        if (RandomAccess.GetLength(_file) != Length) RandomAccess.SetLength(_file, Length);
    }

    /// <summary>After <see cref="FlushAsync"/> of the whole file: flushes it to disk and returns its SHA-256.</summary>
    /// <exception cref="IOException">The flush failed.</exception>
    public byte[] Finish()
    {
        RandomAccess.FlushToDisk(_file);
        return _sha256.GetHashAndReset();
    }

    /// <summary>Closes the file once the workers are done with the last block, whether or not it was written.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await _pending.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Told by the call that met it; the .part is given up or continued from its record.
        }
        _file.Dispose();
        _sha256.Dispose();
    }
}
