using System.Security.Cryptography;
using Tarnik.GameLaunch;

namespace Tarnik.Content;

/// <summary>
/// A write-only stream that passes every byte on and cuts what passed into the chunks of a
/// <see cref="ChunkList"/> on the way, with the whole file's SHA-256: the same list that
/// <see cref="ChunkList.Create"/> makes by reading the file back.
/// </summary>
internal sealed class ChunkingStream(Stream inner) : Stream
{
    private readonly IncrementalHash _whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly List<ContentChunk> _chunks = new();
    // Bytes not yet cut; a cut needs ContentChunker.MaxSize of them unless the file ends first.
    private readonly byte[] _pending = new byte[2 * ContentChunker.MaxSize];
    private int _pendingLength;
    private long _cutLength;

    /// <summary>Bytes written so far.</summary>
    public long Written { get; private set; }

    /// <summary>The list of everything written; call it once the last byte is written.</summary>
    public ChunkList ToChunkList()
    {
        int at = 0;
        while (at < _pendingLength) at += Cut(at, _pendingLength - at);
        _pendingLength = 0;
        return new ChunkList(Written, ChunkHash.Read(_whole.GetCurrentHash()), _chunks.ToArray());
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        inner.Write(buffer);
        _whole.AppendData(buffer);
        Written += buffer.Length;
        while (!buffer.IsEmpty)
        {
            int taken = Math.Min(buffer.Length, _pending.Length - _pendingLength);
            buffer[..taken].CopyTo(_pending.AsSpan(_pendingLength));
            _pendingLength += taken;
            buffer = buffer[taken..];
            int at = 0;
            while (_pendingLength - at >= ContentChunker.MaxSize) at += Cut(at, _pendingLength - at);
            _pending.AsSpan(at, _pendingLength - at).CopyTo(_pending);
            _pendingLength -= at;
        }
    }

    private int Cut(int at, int available)
    {
        var data = _pending.AsSpan(at, available);
        int length = ContentChunker.NextLength(data);
        _chunks.Add(new ContentChunk(_cutLength, length, ChunkHash.Of(data[..length])));
        _cutLength += length;
        return length;
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => Written;
    public override long Position { get => Written; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _whole.Dispose();
        base.Dispose(disposing);
    }
}
