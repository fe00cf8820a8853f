using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Tarnik.Engine.Assets;

/// <summary>
/// Takes the plain bytes of a bundle file in order, as a proof decrypts them, and keeps what a
/// bundle opened from that file needs instead of the bytes: its index, a SHA-256 of every
/// <see cref="BlockSize"/> bytes of each asset (the last block of an asset may be shorter) and the
/// assets that are asked to be kept in memory. Once the file's signature verifies, <see cref="Open"/>
/// makes it a bundle whose every later read is checked against these hashes.
/// </summary>
/// <remarks>One thread at a time feeds it; <see cref="Cause"/> may be read from any thread.</remarks>
public sealed class BundleContentHasher : IDisposable
{
    /// <summary>Bytes of an asset covered by one hash.</summary>
    public const int BlockSize = 64 * 1024;

    private const int HashSize = SHA256.HashSizeInBytes;

    private readonly BundleIndexReader _index;
    private readonly Func<string, bool> _keep;
    private readonly IncrementalHash _blockHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly List<int> _firstBlocks = new();
    private readonly Dictionary<string, byte[]> _kept = new(StringComparer.Ordinal);
    private readonly bool _lengthKnown;
    private byte[] _hashes = new byte[16 * HashSize];
    private int _blockCount;
    private long _position;
    private int _current = -1;
    private long _blockFilled;
    private byte[] _keeping;
    private int _keptLength;
    private bool _outOfOrder;
    private bool _paddingNotZero;
    private string _cause;

    /// <param name="fileLength">The length of the plain file when known, else null.</param>
    /// <param name="keep">Names of the assets whose bytes stay in memory (what a start needs at once); null: none.</param>
    public BundleContentHasher(long? fileLength, Func<string, bool> keep)
    {
        _index = new BundleIndexReader(fileLength ?? long.MaxValue);
        _lengthKnown = fileLength != null;
        _keep = keep ?? (_ => false);
    }

    /// <summary>Why the index is refused before it could be authenticated (it claims too much); null while it is not.</summary>
    public string Cause => Volatile.Read(ref _cause);

    /// <summary>Plain bytes taken so far.</summary>
    public long Length => _position;

    /// <summary>Takes the next plain bytes of the file.</summary>
    public void Append(ReadOnlySpan<byte> plain)
    {
        if (!_index.IsComplete)
        {
            int used = _index.Feed(plain);
            _position += used;
            plain = plain[used..];
            if (_index.Cause != null) Volatile.Write(ref _cause, _index.Cause);
            if (!_index.IsComplete) return;
            // Within a known length the index's claims are capped, so the hashes get their room at once.
            if (_lengthKnown) _hashes = new byte[checked(BlocksClaimed() * HashSize)];
        }
        while (!plain.IsEmpty && !_outOfOrder)
        {
            if (_current < 0)
            {
                if (!StartNextAsset()) break;
                if (_current < 0) continue; // an empty asset
            }
            var entry = _index.Entries[_current];
            long assetEnd = entry.Offset + entry.Length;
            if (_position < entry.Offset)
            {
                // Padding between assets is covered by the signature only, and must be zeros.
                int skip = (int)Math.Min(plain.Length, entry.Offset - _position);
                if (plain[..skip].ContainsAnyExcept((byte)0)) _paddingNotZero = true;
                _position += skip;
                plain = plain[skip..];
                continue;
            }
            int take = (int)Math.Min(plain.Length, Math.Min(assetEnd - _position, BlockSize - _blockFilled));
            var part = plain[..take];
            _blockHash.AppendData(part);
            if (_keeping != null) Keep(part, entry.Length);
            _blockFilled += take;
            _position += take;
            plain = plain[take..];
            if (_blockFilled == BlockSize || _position == assetEnd) EndBlock();
            if (_position == assetEnd) EndAsset();
        }
        _position += plain.Length;
    }

    /// <summary>
    /// Opens <paramref name="file"/>, the encrypted file whose plain bytes were taken, as a bundle:
    /// its assets are read when loaded, decrypted with AES-ECB under <paramref name="cipherKey"/>, and
    /// checked against the hashes taken here; the assets kept are in memory. <paramref name="signature"/>
    /// was fed the same bytes and verified; the bundle keeps its hash for <see cref="AssetBundle.VerifySignature"/>.
    /// The bundle owns <paramref name="file"/>. Null (and the handle closed) when the index does not read.
    /// </summary>
    public AssetBundle Open(SafeFileHandle file, string path, byte[] cipherKey, BundleSignatureVerifier signature)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(cipherKey);
        ArgumentNullException.ThrowIfNull(signature);
        bool signed = _index.Header.IsSigned;
        long contentLength = _position - (signed ? BundleFormat.SignatureSize : 0);
        // Empty assets at the very end of an unsigned file had no byte after them to start them.
        while (_current < 0 && !_outOfOrder && _firstBlocks.Count < _index.Entries.Count && _index.Entries[_firstBlocks.Count].Length == 0)
            StartNextAsset();
        if (Cause != null || _outOfOrder || _paddingNotZero || !_index.FitsContent(contentLength) || _current >= 0 || _firstBlocks.Count < _index.Entries.Count)
        {
            file.Dispose();
            return null;
        }
        var hashes = _hashes.Length == _blockCount * HashSize ? _hashes : _hashes[..(_blockCount * HashSize)];
        var storage = new BundleFile(file, Path.GetFileName(path), cipherKey, hashes);
        return AssetBundle.OpenFile(storage, _index, _firstBlocks, _kept, signed ? signature : null);
    }

    public void Dispose() => _blockHash.Dispose();

    private long BlocksClaimed()
    {
        long blocks = 0;
        foreach (var entry in _index.Entries) blocks += (entry.Length + BlockSize - 1) / BlockSize;
        return blocks;
    }

    private bool StartNextAsset()
    {
        int next = _firstBlocks.Count;
        if (next == _index.Entries.Count) return false;
        var entry = _index.Entries[next];
        // The data must come in index order; anything else is no bundle, whatever the signature says.
        if (entry.Offset < _position)
        {
            _outOfOrder = true;
            return false;
        }
        _firstBlocks.Add(_blockCount);
        _current = next;
        _blockFilled = 0;
        bool keep = entry.Length <= Array.MaxLength && _keep(_index.Names[next]);
        _keeping = keep ? new byte[Math.Min(entry.Length, BlockSize)] : null;
        _keptLength = 0;
        if (entry.Length == 0) EndAsset();
        return true;
    }

    // The bytes grow as they come, so a length the index claims is never allocated up front.
    private void Keep(ReadOnlySpan<byte> part, long length)
    {
        if (_keptLength + part.Length > _keeping.Length)
            Array.Resize(ref _keeping, (int)Math.Min(length, Math.Max(2L * _keeping.Length, _keptLength + part.Length)));
        part.CopyTo(_keeping.AsSpan(_keptLength));
        _keptLength += part.Length;
    }

    private void EndBlock()
    {
        if (_hashes.Length < (_blockCount + 1) * HashSize) Array.Resize(ref _hashes, Math.Max(_hashes.Length * 2, HashSize));
        _blockHash.GetHashAndReset(_hashes.AsSpan(_blockCount * HashSize, HashSize));
        _blockCount++;
        _blockFilled = 0;
    }

    private void EndAsset()
    {
        // Grown up to the asset's length at most, the bytes fill their array once all have come.
        if (_keeping != null) _kept[_index.Names[_current]] = _keeping;
        _keeping = null;
        _current = -1;
    }
}
