using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tarnik.Engine.Assets;

/// <summary>
/// A bundle of named assets read from a buffer in memory (format: README.md beside this file).
/// The bundle keeps the buffer: text assets are slices of it, so it must not change afterwards.
/// </summary>
public sealed class AssetBundle
{
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private readonly ReadOnlyMemory<byte> _buffer;
    private readonly int _contentLength;
    private readonly Dictionary<string, Entry> _entries;
    private readonly Dictionary<string, Asset> _loaded = new();
    private byte[] _verifiedKey;

    private AssetBundle(ReadOnlyMemory<byte> buffer, int contentLength, BundleHeader header, Dictionary<string, Entry> entries)
    {
        _buffer = buffer;
        _contentLength = contentLength;
        IsSigned = header.IsSigned;
        ContentVersion = header.ContentVersion;
        _entries = entries;
    }

    /// <summary>True when the bundle carries a signature (see <see cref="VerifySignature"/>).</summary>
    public bool IsSigned { get; }

    /// <summary>The content version written into the bundle; covered by its signature.</summary>
    public long ContentVersion { get; }

    /// <summary>Names of the assets, in the order they were written.</summary>
    public IReadOnlyCollection<string> AssetNames => _entries.Keys;

    /// <summary>Reads a bundle from <paramref name="bytes"/>; returns null when they hold no valid bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes) =>
        bytes == null ? null : LoadFromMemory(new ReadOnlyMemory<byte>(bytes));

    /// <summary>
    /// Reads a bundle from <paramref name="bytes"/>; returns null when they hold no valid bundle.
    /// A bundle of another format or with unknown flags is also logged as an error saying so.
    /// </summary>
    public static AssetBundle LoadFromMemory(ReadOnlyMemory<byte> bytes)
    {
        var span = bytes.Span;
        if (!BundleHeader.TryRead(span, out var header)) return null;
        if (header.Problem is { } problem)
        {
            Log.Error(problem);
            return null;
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[BundleFormat.CountOffset..]);

        bool signed = header.IsSigned;
        int contentLength = span.Length - (signed ? BundleFormat.SignatureSize : 0);
        // Every entry takes at least its fixed part, so a count beyond that cannot be right.
        if (contentLength < BundleFormat.HeaderSize || count > (uint)(contentLength - BundleFormat.HeaderSize) / BundleFormat.EntryFixedSize)
            return null;

        // The capacity is only a hint: a hostile count must not size a huge table up front.
        var entries = new Dictionary<string, Entry>((int)Math.Min(count, 1024u), StringComparer.Ordinal);
        int position = BundleFormat.HeaderSize;
        var ranges = new List<(uint Offset, uint Length)>((int)Math.Min(count, 1024u));
        for (uint i = 0; i < count; i++)
        {
            if (contentLength - position < BundleFormat.EntryFixedSize) return null;
            var kind = (AssetKind)span[position];
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(position + 1)..]);
            position += 3;
            if (kind is not (AssetKind.Text or AssetKind.ObjectTemplate) || nameLength == 0
                || contentLength - position < nameLength + 8)
                return null;
            string name;
            try { name = s_strictUtf8.GetString(span.Slice(position, nameLength)); }
            catch (DecoderFallbackException) { return null; }
            position += nameLength;
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(span[position..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[(position + 4)..]);
            position += 8;
            if (!entries.TryAdd(name, new Entry(kind, (int)offset, (int)length)))
                return null;
            ranges.Add((offset, length));
        }
        // The data follows the index in index order, up to the signature: no overlaps, nothing
        // outside the content, and no gaps but the zero padding of an aligned bundle.
        int maxPadding = header.IsAligned ? BundleFormat.DataAlignment - 1 : 0;
        long dataEnd = position;
        foreach (var (offset, length) in ranges)
        {
            if (offset < dataEnd || offset - dataEnd > maxPadding || offset > contentLength
                || span[(int)dataEnd..(int)offset].ContainsAnyExcept((byte)0))
                return null;
            dataEnd = offset + (long)length;
        }
        if (dataEnd != contentLength) return null;

        return new AssetBundle(bytes, contentLength, header, entries);
    }

    /// <summary>
    /// Reads a bundle from <paramref name="bytes"/>, whose signature was just found to verify against
    /// <paramref name="verifiedKey"/> (null: not verified); the bundle remembers the key.
    /// </summary>
    internal static AssetBundle LoadFromMemory(ReadOnlyMemory<byte> bytes, ECDsa verifiedKey)
    {
        var bundle = LoadFromMemory(bytes);
        if (bundle is { IsSigned: true } && verifiedKey != null) bundle._verifiedKey = verifiedKey.ExportSubjectPublicKeyInfo();
        return bundle;
    }

    /// <summary>The asset named <paramref name="name"/>, or null when the bundle has none.</summary>
    /// <exception cref="InvalidDataException">The asset is an object template that cannot be read.</exception>
    public Asset LoadAsset(string name)
    {
        if (name == null || !_entries.TryGetValue(name, out var entry)) return null;
        lock (_loaded)
        {
            if (_loaded.TryGetValue(name, out var asset)) return asset;
            var bytes = _buffer.Slice(entry.Offset, entry.Length);
            asset = entry.Kind == AssetKind.Text
                ? new TextAsset(name, bytes)
                : ObjectTemplate.Read(name, bytes.Span);
            _loaded[name] = asset;
            return asset;
        }
    }

    /// <summary>The asset named <paramref name="name"/> when it is a <typeparamref name="T"/>, otherwise null.</summary>
    /// <exception cref="InvalidDataException">The asset is an object template that cannot be read.</exception>
    public T LoadAsset<T>(string name) where T : Asset
    {
        // The kind is known from the index, so an asset of another kind is never read (a damaged
        // template asked for as a text asset is simply not a text asset).
        if (name == null || !_entries.TryGetValue(name, out var entry) || !typeof(T).IsAssignableFrom(ClassOf(entry.Kind)))
            return null;
        return (T)LoadAsset(name);
    }

    private static Type ClassOf(AssetKind kind) => kind == AssetKind.Text ? typeof(TextAsset) : typeof(ObjectTemplate);

    /// <summary>
    /// True when the bundle is signed and its signature (ECDSA P-256, SHA-256) over the whole
    /// content verifies against <paramref name="publicKey"/>; false for an unsigned bundle.
    /// </summary>
    public bool VerifySignature(ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (!IsSigned) return false;
        byte[] key = publicKey.ExportSubjectPublicKeyInfo();
        if (_verifiedKey != null && _verifiedKey.AsSpan().SequenceEqual(key)) return true;

        var span = _buffer.Span;
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(span[.._contentLength], hash);
        bool valid = VerifyContentHash(publicKey, hash, span[_contentLength..]);
        if (valid) _verifiedKey = key;
        return valid;
    }

    /// <summary>Whether <paramref name="signature"/> signs the SHA-256 <paramref name="contentHash"/> of a bundle's content.</summary>
    internal static bool VerifyContentHash(ECDsa publicKey, ReadOnlySpan<byte> contentHash, ReadOnlySpan<byte> signature) =>
        publicKey.VerifyHash(contentHash, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    private readonly record struct Entry(AssetKind Kind, int Offset, int Length);
}
