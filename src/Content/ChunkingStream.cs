using System.Security.Cryptography;
using Tarnik.GameLaunch;

namespace Tarnik.Content;

/// <summary>
/// A write-only stream that passes every byte on and cuts what passed into the chunks of a
/// <see cref="ChunkList"/> on the way, with the whole file's SHA-256: the same list that
/// <see cref="ChunkList.Create"/> makes by reading the file back. The bytes are taken a block at
/// a time; its chunks are cut and hashed in parallel, beside the whole file's hash.
/// </summary>
internal sealed class ChunkingStream(Stream inner) : Stream
{
    private const int BlockSize = 8 * ContentChunker.MaxSize;

    private readonly IncrementalHash _whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly List<ContentChunk> _chunks = new();
    private readonly List<(int Start, int Length)> _cuts = new();
    private readonly ChunkHash[] _hashes = new ChunkHash[BlockSize / ContentChunker.MinSize + 1];
    // Bytes not yet cut; the first _hashedLength of them are in the whole file's hash already.
    private readonly byte[] _pending = new byte[BlockSize];
    private int _pendingLength, _hashedLength;
    private long _cutLength;

    /// <summary>Bytes written so far.</summary>
    public long Written { get; private set; }

    /// <summary>The list of everything written; call it once the last byte is written.</summary>
    public ChunkList ToChunkList()
    {
        CutBlock(final: true);
        return new ChunkList(Written, ChunkHash.Read(_whole.GetCurrentHash()), _chunks.ToArray());
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        inner.Write(buffer);
        Written += buffer.Length;
        while (!buffer.IsEmpty)
        {
            int taken = Math.Min(buffer.Length, _pending.Length - _pendingLength);
            buffer[..taken].CopyTo(_pending.AsSpan(_pendingLength));
            _pendingLength += taken;
            buffer = buffer[taken..];
            if (_pendingLength == _pending.Length) CutBlock(final: false);
        }
    }

    // Cuts every chunk that has ContentChunker.MaxSize bytes ahead of it (all, when final) and keeps the rest.
    private void CutBlock(bool final)
    {
        var whole = Task.Run(() => _whole.AppendData(_pending, _hashedLength, _pendingLength - _hashedLength));
        // The Player's walk that cuts a block in segments side by side, as it cuts a base.
        ChunkBases.FindCuts(_pending, 0, _pendingLength, final, _cuts);
        int at = _cuts.Count == 0 ? 0 : _cuts[^1].Start + _cuts[^1].Length;
        Parallel.For(0, _cuts.Count, i => _hashes[i] = ChunkHash.Of(_pending.AsSpan(_cuts[i].Start, _cuts[i].Length)));
        whole.GetAwaiter().GetResult();
        for (int i = 0; i < _cuts.Count; i++)
        {
            _chunks.Add(new ContentChunk(_cutLength, _cuts[i].Length, _hashes[i]));
            _cutLength += _cuts[i].Length;
        }
        _pending.AsSpan(at, _pendingLength - at).CopyTo(_pending);
        _pendingLength -= at;
        _hashedLength = _pendingLength;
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
