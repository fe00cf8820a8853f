using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tarnik.Engine.Assets;

/// <summary>Writes asset bundles in the format that <see cref="AssetBundle"/> reads (README.md beside this file).</summary>
public sealed class AssetBundleWriter
{
    private readonly List<(AssetKind Kind, string Name, ReadOnlyMemory<byte> Data)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private static readonly byte[] s_padding = new byte[BundleFormat.DataAlignment];

    /// <summary>
    /// Adds a text asset holding <paramref name="bytes"/> as they are. The bytes are not copied
    /// (a large asset is held once): they are read when the bundle is written.
    /// </summary>
    public AssetBundleWriter AddText(string name, ReadOnlyMemory<byte> bytes) => Add(AssetKind.Text, name, bytes);

    /// <summary>Adds a text asset holding the UTF-8 bytes of <paramref name="text"/>.</summary>
    public AssetBundleWriter AddText(string name, string text) =>
        Add(AssetKind.Text, name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))));

    /// <summary>Adds an object template whose tree starts at <paramref name="root"/>.</summary>
    public AssetBundleWriter AddTemplate(string name, ObjectTemplateNode root) =>
        Add(AssetKind.ObjectTemplate, name, new ObjectTemplate(name, root).ToJson());

    /// <summary>
    /// The bundle file, carrying <paramref name="contentVersion"/> in its header. With
    /// <paramref name="signingKey"/> (an ECDSA P-256 private key) the file ends with a signature
    /// over everything before it, the content version included. The assets are written in the
    /// order they were added, each one's data aligned to 16 bytes.
    /// </summary>
    public byte[] ToArray(ECDsa signingKey = null, long contentVersion = 0)
    {
        if (signingKey != null && signingKey.KeySize != 256)
            throw new ArgumentException("The signing key must be an ECDSA P-256 key.", nameof(signingKey));

        var names = _assets.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToArray();
        long indexEnd = BundleFormat.HeaderSize + names.Sum(n => (long)BundleFormat.EntryFixedSize + n.Length);
        var offsets = new long[_assets.Count];
        long contentLength = indexEnd;
        for (int i = 0; i < _assets.Count; i++)
        {
            offsets[i] = Aligned(contentLength);
            contentLength = offsets[i] + _assets[i].Data.Length;
        }
        long total = contentLength + (signingKey != null ? BundleFormat.SignatureSize : 0);
        if (total > Array.MaxLength) throw new InvalidOperationException("The bundle would exceed the largest buffer.");

        var file = new byte[total];
        var span = file.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        ushort flags = (ushort)(BundleFormat.AlignedFlag | (signingKey != null ? BundleFormat.SignedFlag : 0));
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], flags);
        BinaryPrimitives.WriteInt64LittleEndian(span[BundleFormat.ContentVersionOffset..], contentVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleFormat.CountOffset..], (uint)_assets.Count);

        int position = BundleFormat.HeaderSize;
        for (int i = 0; i < _assets.Count; i++)
        {
            var (kind, _, data) = _assets[i];
            span[position] = (byte)kind;
            BinaryPrimitives.WriteUInt16LittleEndian(span[(position + 1)..], (ushort)names[i].Length);
            names[i].CopyTo(span[(position + 3)..]);
            position += 3 + names[i].Length;
            BinaryPrimitives.WriteUInt32LittleEndian(span[position..], (uint)offsets[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(position + 4)..], (uint)data.Length);
            position += 8;
        }

        // On a large bundle the signature's hash costs as much as copying the assets in, so the
        // content is hashed from its sources while it is copied.
        var hash = signingKey == null ? null : Task.Run(() => HashContent(file.AsMemory(0, (int)indexEnd), indexEnd, offsets));
        for (int i = 0; i < _assets.Count; i++)
            _assets[i].Data.Span.CopyTo(span[(int)offsets[i]..]);

        if (signingKey != null)
        {
            int written = signingKey.SignHash(hash.GetAwaiter().GetResult(), span[(int)contentLength..], DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            if (written != BundleFormat.SignatureSize) throw new CryptographicException("Unexpected signature size.");
        }
        return file;
    }

    private static long Aligned(long offset) => (offset + BundleFormat.DataAlignment - 1) & ~(long)(BundleFormat.DataAlignment - 1);

    private byte[] HashContent(ReadOnlyMemory<byte> headerAndIndex, long indexEnd, long[] offsets)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(headerAndIndex.Span);
        long end = indexEnd;
        for (int i = 0; i < _assets.Count; i++)
        {
            sha.AppendData(s_padding, 0, (int)(offsets[i] - end));
            sha.AppendData(_assets[i].Data.Span);
            end = offsets[i] + _assets[i].Data.Length;
        }
        return sha.GetHashAndReset();
    }

    private AssetBundleWriter Add(AssetKind kind, string name, ReadOnlyMemory<byte> data)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("The asset name is too long.", nameof(name));
        if (!_names.Add(name)) throw new ArgumentException($"An asset named '{name}' was already added.", nameof(name));
        _assets.Add((kind, name, data));
        return this;
    }
}
