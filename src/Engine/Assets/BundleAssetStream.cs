/*
 * Serves reads of one bundle asset from a single buffer of BlockSize bytes, filled only with plain
 * bytes that matched their hash. Read rounds the position down to a block start, calls LoadBlock
 * when another block is held, then copies out of the buffer. Seek only moves the position, so the
 * file is not touched until the next Read. Position, buffer and cipher are shared by these calls
 * without a lock, so one thread at a time may use a stream.
 */
using System.Security.Cryptography;

namespace Tarnik.Engine.Assets;

/// <summary>
/// A read-only stream over a text asset of a file-backed bundle: it reads, decrypts and checks
/// one block at a time as it is read, so a large asset is never held whole.
/// </summary>
internal sealed class BundleAssetStream : Stream
{
    private readonly BundleFile _file;
    private readonly AssetBundle.Entry _entry;
    private readonly string _name;
    private readonly Aes _cipher;
    private readonly byte[] _block = new byte[BundleContentHasher.BlockSize];
    /// <summary>
    /// Start within the asset of the block held in _block; -1 equals no block start, so the next
    /// Read must load.
    /// </summary>
    private long _blockStart = -1;
    private int _blockLength;
    private long _position;
    private bool _disposed;

    public BundleAssetStream(BundleFile file, AssetBundle.Entry entry, string name)
    {
        _file = file;
        _entry = entry;
        _name = name;
        _cipher = file.CreateCipher();
    }

    public override bool CanRead => !_disposed;
    public override bool CanSeek => !_disposed;
    public override bool CanWrite => false;
    public override long Length => _entry.Length;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    /// <exception cref="InvalidDataException">The block at the position is not the one proven; none of its bytes are given.</exception>
    /// <exception cref="ObjectDisposedException">The stream or its bundle was closed.</exception>
    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_file.IsClosed) throw new ObjectDisposedException(_file.FileName, "The bundle of this asset was closed.");
        // Seek may leave the position past the end; stopping here keeps the length computed in
        // LoadBlock above zero.
        if (buffer.IsEmpty || _position >= _entry.Length) return 0;
        long blockStart = _position / BundleContentHasher.BlockSize * BundleContentHasher.BlockSize;
        if (blockStart != _blockStart) LoadBlock(blockStart);
        int at = (int)(_position - blockStart);
        // A read ends at its block's end, so it may return less than asked before the asset ends.
        // In a 100,000-byte asset, position 70,000 lies in the block at 65,536, which holds 34,464
        // bytes: at is 4,464 and at most 30,000 bytes are given.
        int count = Math.Min(buffer.Length, _blockLength - at);
        _block.AsSpan(at, count).CopyTo(buffer);
        _position += count;
        return count;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        long position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            SeekOrigin.End => _entry.Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        if (position < 0) throw new IOException("An attempt was made to move the position before the beginning of the stream.");
        return _position = position;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed) _cipher.Dispose();
        _disposed = true;
        base.Dispose(disposing);
    }

    private void LoadBlock(long blockStart)
    {
        // Until the new block is proven none counts as held, so a Read after a failure loads and
        // checks again.
        _blockStart = -1;
        int length = (int)Math.Min(BundleContentHasher.BlockSize, _entry.Length - blockStart);
        bool proven;
        try
        {
            proven = _file.TryRead(_cipher, _entry, blockStart, _block.AsSpan(0, length));
        }
        catch (ObjectDisposedException e)
        {
            // The bundle can be closed between the IsClosed check in Read and this read.
            throw new ObjectDisposedException("The bundle of this asset was closed.", e);
        }
        if (!proven)
        {
            _file.ReportChanged(_name);
            throw new InvalidDataException($"{_file.FileName} changed since it was proven: {_name}");
        }
        _blockStart = blockStart;
        _blockLength = length;
    }
}
