using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Tarnik.Engine.Assets;

/// <summary>An asset's place in a bundle: its kind and its data's offset and length in the plain file.</summary>
internal readonly record struct BundleEntry(AssetKind Kind, long Offset, long Length);

/// <summary>
/// Reads the header and index of a bundle from its plain bytes, fed in order a stretch at a time,
/// so that the index of a large file is read as it passes. The index is not yet authenticated
/// while it is read, so what it may claim is capped: <see cref="MaxAssets"/> assets, and no more
/// data than the file can hold.
/// </summary>
internal sealed class BundleIndexReader
{
    /// <summary>The most assets an index may name.</summary>
    public const uint MaxAssets = 1_000_000;

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private readonly long _dataLimit;
    private byte[] _pending = new byte[BundleFormat.HeaderSize];
    private int _pendingLength;
    private int _needed = BundleFormat.HeaderSize;
    private Stage _stage = Stage.Header;
    private uint _count;
    private long _claimed;
    private long _position;
    private readonly List<string> _names = new();
    private readonly List<BundleEntry> _entries = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <param name="dataLimit">The most data bytes the file can hold; <see cref="long.MaxValue"/> when not known.</param>
    public BundleIndexReader(long dataLimit) => _dataLimit = dataLimit;

    /// <summary>Why the index is refused (a cap it exceeds); null while it is not.</summary>
    public string Cause { get; private set; }

    /// <summary>True once the bytes break the format; no bundle can be read from them.</summary>
    public bool IsInvalid => _stage == Stage.Invalid;

    /// <summary>True once the whole index has been read.</summary>
    public bool IsComplete => _stage == Stage.Done;

    /// <summary>The header (flags and content version), once it has been read.</summary>
    public BundleHeader Header { get; private set; }

    /// <summary>Where the index ends and the data starts, once <see cref="IsComplete"/>.</summary>
    public long IndexEnd => _position;

    /// <summary>The names, in index order; <see cref="Entries"/> has the entry of each at the same place.</summary>
    public IReadOnlyList<string> Names => _names;

    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>Reads the next bytes; returns how many of them belong to the header and index (the rest is data).</summary>
    public int Feed(ReadOnlySpan<byte> bytes)
    {
        int used = 0;
        while (_stage is Stage.Header or Stage.EntryStart or Stage.EntryRest && used < bytes.Length)
        {
            int take = Math.Min(_needed - _pendingLength, bytes.Length - used);
            bytes.Slice(used, take).CopyTo(_pending.AsSpan(_pendingLength));
            _pendingLength += take;
            used += take;
            if (_pendingLength == _needed) Take(_pending.AsSpan(0, _needed));
        }
        return used;
    }

    private void Take(ReadOnlySpan<byte> part)
    {
        _position += part.Length;
        _pendingLength = 0;
        switch (_stage)
        {
            case Stage.Header:
                Header = new BundleHeader(BundleFormat.Version, BinaryPrimitives.ReadUInt16LittleEndian(part[6..]),
                    BinaryPrimitives.ReadInt64LittleEndian(part[BundleFormat.ContentVersionOffset..]));
                _count = BinaryPrimitives.ReadUInt32LittleEndian(part[BundleFormat.CountOffset..]);
                if (_count > MaxAssets)
                    Refuse(string.Format(CultureInfo.InvariantCulture, "the index claims {0} assets, more than {1}", _count, MaxAssets));
                else NextEntry();
                break;
            case Stage.EntryStart:
                var kind = (AssetKind)part[0];
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(part[1..]);
                if (kind is not (AssetKind.Text or AssetKind.ObjectTemplate) || nameLength == 0)
                {
                    _stage = Stage.Invalid;
                    return;
                }
                // The three bytes stay pending: the rest of the entry is read behind them.
                Expect(Stage.EntryRest, 3 + nameLength + 8);
                _pendingLength = 3;
                _position -= 3;
                break;
            case Stage.EntryRest:
                TakeEntry(part);
                break;
        }
    }

    private void TakeEntry(ReadOnlySpan<byte> entry)
    {
        int nameLength = entry.Length - 11;
        string name;
        try { name = s_strictUtf8.GetString(entry.Slice(3, nameLength)); }
        catch (DecoderFallbackException)
        {
            _stage = Stage.Invalid;
            return;
        }
        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(entry[(3 + nameLength)..]);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(entry[(7 + nameLength)..]);
        if (!_seen.Add(name))
        {
            _stage = Stage.Invalid;
            return;
        }
        _claimed += length;
        if (_claimed > _dataLimit)
        {
            Refuse(string.Format(CultureInfo.InvariantCulture, "the index's assets claim more than the {0} bytes the file holds", _dataLimit));
            return;
        }
        _names.Add(name);
        _entries.Add(new BundleEntry((AssetKind)entry[0], offset, length));
        NextEntry();
    }

    private void NextEntry()
    {
        if (_entries.Count == _count) _stage = Stage.Done;
        else Expect(Stage.EntryStart, 3);
    }

    private void Expect(Stage stage, int needed)
    {
        _stage = stage;
        _needed = needed;
        if (_pending.Length < needed) Array.Resize(ref _pending, needed);
    }

    private void Refuse(string cause)
    {
        Cause = cause;
        _stage = Stage.Invalid;
    }

    /// <summary>
    /// True when the complete index places the data as the format requires, for a file whose
    /// content (everything before the signature) is <paramref name="contentLength"/> bytes long.
    /// With <paramref name="content"/>, the padding of an aligned bundle is checked to be zeros;
    /// a caller that reads the content as it passes checks that itself.
    /// </summary>
    public bool FitsContent(long contentLength, ReadOnlySpan<byte> content = default)
    {
        if (!IsComplete) return false;
        // The data follows the index in index order, up to the signature: no overlaps, nothing
        // outside the content, and no gaps but the zero padding of an aligned bundle.
        int maxPadding = Header.IsAligned ? BundleFormat.DataAlignment - 1 : 0;
        long dataEnd = IndexEnd;
        foreach (var entry in _entries)
        {
            if (entry.Offset < dataEnd || entry.Offset - dataEnd > maxPadding || entry.Offset > contentLength
                || !content.IsEmpty && content[(int)dataEnd..(int)entry.Offset].ContainsAnyExcept((byte)0))
                return false;
            dataEnd = entry.Offset + entry.Length;
        }
        return dataEnd == contentLength;
    }

    private enum Stage
    {
        Header,
        EntryStart,
        EntryRest,
        Done,
        Invalid,
    }
}
