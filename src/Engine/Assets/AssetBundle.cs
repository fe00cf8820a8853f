using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Tarnik.Engine.Assets;

/// <summary>
/// A bundle of named assets (format: README.md beside this file), in one of two forms. Read from a
/// buffer in memory, it keeps the buffer: text assets are slices of it, so it must not change
/// afterwards. Opened from its encrypted file once that was proven (<see cref="BundleContentHasher"/>),
/// it keeps the file open and reads each asset when it is loaded, checked against the hashes the
/// proof took; only the assets the proof kept are in memory.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly ReadOnlyMemory<byte> _buffer;
    private readonly int _contentLength;
    private readonly BundleFile _file;
    private readonly IReadOnlyDictionary<string, byte[]> _kept;
    private readonly byte[] _contentHash;
    private readonly byte[] _signature;
    private readonly Dictionary<string, Entry> _entries;
    private readonly Dictionary<string, Asset> _loaded = new();
    private byte[] _verifiedKey;
    private int _closed;
    private int _closedReported;

    private AssetBundle(ReadOnlyMemory<byte> buffer, int contentLength, BundleHeader header, Dictionary<string, Entry> entries)
    {
        _buffer = buffer;
        _contentLength = contentLength;
        IsSigned = header.IsSigned;
        ContentVersion = header.ContentVersion;
        _entries = entries;
    }

    private AssetBundle(BundleFile file, BundleHeader header, Dictionary<string, Entry> entries,
        IReadOnlyDictionary<string, byte[]> kept, byte[] contentHash, byte[] signature)
    {
        _file = file;
        IsSigned = header.IsSigned;
        ContentVersion = header.ContentVersion;
        _entries = entries;
        _kept = kept;
        _contentHash = contentHash;
        _signature = signature;
    }

    /// <summary>True when the bundle carries a signature (see <see cref="VerifySignature"/>).</summary>
    public bool IsSigned { get; }

    /// <summary>The content version written into the bundle; covered by its signature.</summary>
    public long ContentVersion { get; }

    /// <summary>True when the bundle reads its assets from its file when they are loaded.</summary>
    public bool IsFileBacked => _file != null;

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
        int contentLength = span.Length - (header.IsSigned ? BundleFormat.SignatureSize : 0);
        if (contentLength < BundleFormat.HeaderSize) return null;
        var index = new BundleIndexReader(contentLength);
        index.Feed(span[..contentLength]);
        if (!index.FitsContent(contentLength, span[..contentLength])) return null;
        return new AssetBundle(bytes, contentLength, header, EntriesOf(index, null));
    }

    /// <summary>The file-backed form, made by <see cref="BundleContentHasher.Open"/> from what its proof kept.</summary>
    internal static AssetBundle OpenFile(BundleFile file, BundleIndexReader index, IReadOnlyList<int> firstBlocks,
        IReadOnlyDictionary<string, byte[]> kept, BundleSignatureVerifier signature)
    {
        return new AssetBundle(file, index.Header, EntriesOf(index, firstBlocks), kept, signature?.ContentHash(), signature?.Signature());
    }

    private static Dictionary<string, Entry> EntriesOf(BundleIndexReader index, IReadOnlyList<int> firstBlocks)
    {
        var entries = new Dictionary<string, Entry>(index.Entries.Count, StringComparer.Ordinal);
        for (int i = 0; i < index.Entries.Count; i++)
        {
            var (kind, offset, length) = index.Entries[i];
            entries.Add(index.Names[i], new Entry(kind, offset, length, firstBlocks?[i] ?? 0));
        }
        return entries;
    }

    /// <summary>
    /// The asset named <paramref name="name"/>, or null when the bundle has none. A file-backed
    /// bundle reads the asset now (only those its proof kept are in memory) and answers null, with
    /// an error logged once, when its bytes are not the ones proven; a closed bundle answers null.
    /// </summary>
    /// <exception cref="InvalidDataException">The asset is an object template that cannot be read.</exception>
    public Asset LoadAsset(string name)
    {
        if (name == null || !_entries.TryGetValue(name, out var entry) || IsClosedFor(name)) return null;
        if (TryInMemory(name, entry, out var bytes)) return Cached(name, entry, bytes);
        // Read from the file: the bundle keeps nothing of it, so the asset holds only its own bytes.
        return ReadFromFile(name, entry) is { } read ? Create(name, entry.Kind, read) : null;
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

    /// <summary>
    /// A read-only stream of the text asset named <paramref name="name"/>, or null when the bundle
    /// has no such text asset (or is closed). From a file-backed bundle the stream reads, decrypts
    /// and checks one 64 KiB block at a time; a block that is not the one proven throws
    /// <see cref="InvalidDataException"/> before any of its bytes are returned, and a read after the
    /// bundle was closed throws <see cref="ObjectDisposedException"/>.
    /// </summary>
    public Stream OpenRead(string name)
    {
        if (name == null || !_entries.TryGetValue(name, out var entry) || entry.Kind != AssetKind.Text || IsClosedFor(name)) return null;
        return TryInMemory(name, entry, out var bytes) ? AsStream(bytes) : new BundleAssetStream(_file, entry, name);
    }

    /// <summary>The asset's bytes when they are in memory: a slice of the buffer, or an asset the proof kept.</summary>
    private bool TryInMemory(string name, Entry entry, out ReadOnlyMemory<byte> bytes)
    {
        if (_file == null) bytes = _buffer.Slice((int)entry.Offset, (int)entry.Length);
        else if (_kept.TryGetValue(name, out var kept)) bytes = kept;
        else
        {
            bytes = default;
            return false;
        }
        return true;
    }

    private static Type ClassOf(AssetKind kind) => kind == AssetKind.Text ? typeof(TextAsset) : typeof(ObjectTemplate);

    private static Asset Create(string name, AssetKind kind, ReadOnlyMemory<byte> bytes) =>
        kind == AssetKind.Text ? new TextAsset(name, bytes) : ObjectTemplate.Read(name, bytes.Span);

    private static Stream AsStream(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(bytes.ToArray(), writable: false);

    private Asset Cached(string name, Entry entry, ReadOnlyMemory<byte> bytes)
    {
        lock (_loaded)
        {
            if (_loaded.TryGetValue(name, out var asset)) return asset;
            asset = Create(name, entry.Kind, bytes);
            _loaded[name] = asset;
            return asset;
        }
    }

    private byte[] ReadFromFile(string name, Entry entry)
    {
        if (entry.Length > Array.MaxLength)
        {
            Log.Error($"{_file.FileName}: '{name}' is too large to load whole; read it with OpenRead.");
            return null;
        }
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length);
        try
        {
            using var cipher = _file.CreateCipher();
            for (long at = 0; at < bytes.Length; at += ReadSize)
            {
                if (!_file.TryRead(cipher, entry, at, bytes.AsSpan((int)at, (int)Math.Min(ReadSize, bytes.Length - at))))
                {
                    _file.ReportChanged(name);
                    return null;
                }
            }
            return bytes;
        }
        catch (ObjectDisposedException)
        {
            IsClosedFor(name);
            return null;
        }
        catch (IOException e)
        {
            Log.Error($"{_file.FileName} could not be read: {name}; {e.Message}");
            return null;
        }
    }

    // Fifteen blocks a read: few calls, and with the cipher blocks around them still a buffer of 1 MiB.
    private const int ReadSize = 15 * BundleContentHasher.BlockSize;

    /// <summary>True once the bundle is closed; the first load after that is logged.</summary>
    private bool IsClosedFor(string name)
    {
        if (Volatile.Read(ref _closed) == 0 && _file?.IsClosed != true) return false;
        if (Interlocked.Exchange(ref _closedReported, 1) == 0)
            Log.Warning($"The bundle {_file?.FileName ?? "in memory"} is closed; its assets load as missing, first '{name}'.");
        return true;
    }

    /// <summary>
    /// Closes the bundle: a file-backed one closes its file. Every later load answers as a missing
    /// asset, and a stream of it that is still open throws <see cref="ObjectDisposedException"/>.
    /// </summary>
    public void Dispose()
    {
        Volatile.Write(ref _closed, 1);
        _file?.Dispose();
    }

    /// <summary>
    /// True when the bundle is signed and its signature (ECDSA P-256, SHA-256) over the whole
    /// content verifies against <paramref name="publicKey"/>; false for an unsigned bundle.
    /// </summary>
    public bool VerifySignature(ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (!IsSigned) return false;
        // A file-backed bundle keeps the hash its proof took of the very bytes it reads.
        if (_file != null) return _signature != null && VerifyContentHash(publicKey, _contentHash, _signature);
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

    /// <summary>An asset's kind and place; <see cref="FirstBlock"/> is the index of its first block hash in a file-backed bundle.</summary>
    internal readonly record struct Entry(AssetKind Kind, long Offset, long Length, int FirstBlock);
}
