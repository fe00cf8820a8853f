/*
 * Checks bundles whose data stays on disk. A signed bundle is built in memory and encrypted to
 * hf.ab, and its plain bytes pass through a hasher and a signature verifier, which then open the
 * file. Tests alter the plain bytes beforehand, or damage the file or close the bundle afterwards,
 * and look at what loading, streaming and the log say. The assets and keys are static and shared
 * by the tests, while xUnit makes a new instance, with its own folder, log and list of opened
 * bundles, for each test.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.Engine.Tests.Assets;

/// <summary>
/// A bundle opened from its encrypted file once its plain bytes passed a <see cref="BundleContentHasher"/>:
/// assets are read when loaded, decrypted block by block and checked against the hashes taken.
/// </summary>
public sealed class FileBackedBundleTests : IDisposable
{
    private const string Kept = "Assets/kept.bytes";
    private const string Large = "Assets/large.bytes";
    private static readonly byte[] s_key = "0123456789abcdef"u8.ToArray();
    private static readonly ECDsa s_signingKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    // Sizes around the cipher's 16-byte blocks and the 64 KiB hash blocks; the index before them
    // makes their offsets fall anywhere in a cipher block.
    private static readonly (string Name, byte[] Bytes)[] s_assets =
    [
        ("Assets/empty.bytes", []),
        ("Assets/one.bytes", RandomNumberGenerator.GetBytes(1)),
        ("Assets/文本.txt", Encoding.UTF8.GetBytes("你好 hello")),
        ("Assets/16.bytes", RandomNumberGenerator.GetBytes(16)),
        ("Assets/17.bytes", RandomNumberGenerator.GetBytes(17)),
        ("Assets/block-1.bytes", RandomNumberGenerator.GetBytes(65_535)),
        ("Assets/block.bytes", RandomNumberGenerator.GetBytes(65_536)),
        ("Assets/block+1.bytes", RandomNumberGenerator.GetBytes(65_537)),
        (Kept, RandomNumberGenerator.GetBytes(70_000)),
        (Large, RandomNumberGenerator.GetBytes(5 * 65_536 + 100)),
        ("Assets/last.bytes", RandomNumberGenerator.GetBytes(3)),
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("file-bundle-").FullName;
    private readonly LogCapture _log = Log.Capture();
    private readonly List<AssetBundle> _opened = new();

    public void Dispose()
    {
        // The bundles read from hf.ab, so they are closed before the folder goes. One test has
        // already closed its bundle by then, so a second Dispose must work.
        foreach (var bundle in _opened) bundle.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The template comes after the listed assets, which fixes the order of AssetNames. ECDSA
    /// signatures differ from call to call, so a test must give the file and the hasher the array
    /// of one call, not of two.
    /// </summary>
    private static byte[] Plain(Action<AssetBundleWriter> more = null)
    {
        var writer = new AssetBundleWriter();
        foreach (var (name, bytes) in s_assets) writer.AddText(name, bytes);
        writer.AddTemplate("Assets/T.prefab", new ObjectTemplateNode("T"));
        more?.Invoke(writer);
        return writer.ToArray(s_signingKey, contentVersion: 9);
    }

    private string WriteEncrypted(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = s_key;
        string path = Path.Combine(_folder, "hf.ab");
        // ECB encrypts each 16-byte block by itself, so any block can be decrypted without the
        // ones before it, plain offsets hold for the file too, and a flipped byte spoils just its
        // own block. PKCS7 adds 1 to 16 bytes at the end.
        File.WriteAllBytes(path, aes.EncryptEcb(plain, PaddingMode.PKCS7));
        return path;
    }

    /// <summary>
    /// Feeds the plain bytes in pieces of <paramref name="piece"/> bytes, telling their length when
    /// <paramref name="lengthKnown"/>, and opens the file; null when no bundle.
    /// </summary>
    private AssetBundle Open(byte[] plain, string path, int piece = 4099, bool lengthKnown = true)
    {
        using var content = new BundleContentHasher(lengthKnown ? plain.Length : null, name => name == Kept);
        using var signature = new BundleSignatureVerifier();
        for (int at = 0; at < plain.Length; at += piece)
        {
            var part = plain.AsSpan(at, Math.Min(piece, plain.Length - at));
            content.Append(part);
            signature.Append(part);
        }
        // No cause may have come up while the bytes were fed, so a test that expects null from
        // this method is about a refusal by content.Open.
        Assert.Null(content.Cause);
        var bundle = content.Open(OpenHandle(path), path, s_key, signature);
        if (bundle != null) _opened.Add(bundle);
        return bundle;
    }

    private static SafeFileHandle OpenHandle(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);

    private static byte[] ReadAll(Stream stream, int bufferSize)
    {
        using var copy = new MemoryStream();
        var buffer = new byte[bufferSize];
        int read;
        while ((read = stream.Read(buffer)) > 0) copy.Write(buffer, 0, read);
        return copy.ToArray();
    }

    /// <summary>Where the index puts the data of <paramref name="name"/> (a search for its bytes could find a short asset's anywhere).</summary>
    private static long OffsetOf(byte[] plain, string name)
    {
        // The count lies at 16 and the entries begin at 20. For the first entry, with its 18-byte
        // name, the offset field is at 20 + 3 + 18 = 41, and the next entry starts 8 bytes on, at
        // 49. Name lengths count UTF-8 bytes, not characters.
        int count = BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(16));
        for (int i = 0, at = 20; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(plain.AsSpan(at + 1));
            string entry = Encoding.UTF8.GetString(plain, at + 3, nameLength);
            at += 3 + nameLength;
            if (entry == name) return BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(at));
            at += 8;
        }
        throw new ArgumentException("no asset " + name, nameof(name));
    }

    /// <summary>
    /// 4099 is 3 more than a multiple of 16, so its cuts wander through the cipher blocks. Single
    /// bytes and the whole file at once must lead to the same bundle, as must a hasher that is not
    /// told the length.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4099, false)]
    [InlineData(int.MaxValue, true)]
    public void EveryAssetReadFromTheFileIsItsPackedBytes(int piece, bool lengthKnown)
    {
        byte[] plain = Plain();
        var bundle = Open(plain, WriteEncrypted(plain), piece, lengthKnown);

        Assert.True(bundle.IsFileBacked);
        Assert.Equal(9, bundle.ContentVersion);
        Assert.Equal(s_assets.Select(a => a.Name).Append("Assets/T.prefab"), bundle.AssetNames);
        foreach (var (name, bytes) in s_assets)
        {
            Assert.Equal(bytes, bundle.LoadAsset<TextAsset>(name).Bytes.ToArray());
            using var stream = bundle.OpenRead(name);
            Assert.Equal(bytes.Length, stream.Length);
            Assert.Equal(bytes, ReadAll(stream, 1000));
        }
        Assert.Equal("T", bundle.LoadAsset<ObjectTemplate>("Assets/T.prefab").Root.Name);
        Assert.Null(bundle.LoadAsset("Assets/missing"));
        Assert.Null(bundle.OpenRead("Assets/T.prefab"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ThreadsReadingAtOnceEachGetThePackedBytes()
    {
        byte[] plain = Plain();
        var bundle = Open(plain, WriteEncrypted(plain));

        // 32 reads over 11 assets: the first ten come up three times and the last twice, so the
        // threads share assets as well as the file.
        var read = Enumerable.Range(0, 32).AsParallel().WithDegreeOfParallelism(8)
            .Select(i => s_assets[i % s_assets.Length])
            .Select(a => (a.Bytes, Read: bundle.LoadAsset<TextAsset>(a.Name).Bytes.ToArray()))
            .ToList();

        Assert.All(read, r => Assert.Equal(r.Bytes, r.Read));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void OnlyTheKeptAssetStaysInMemoryAndEveryOtherIsReadAgainWhenLoaded()
    {
        byte[] plain = Plain();
        string path = WriteEncrypted(plain);
        var bundle = Open(plain, path);
        var kept = bundle.LoadAsset<TextAsset>(Kept);
        var one = bundle.LoadAsset<TextAsset>("Assets/one.bytes");

        // Had the kept asset been read again, this damage would fail its hash check. The same
        // object and the whole stream show that it comes from memory, while the undamaged
        // one.bytes comes back as a new object.
        FileFaults.FlipByte(path, OffsetOf(plain, Kept) + 5);

        Assert.Same(kept, bundle.LoadAsset<TextAsset>(Kept));
        Assert.NotSame(one, bundle.LoadAsset<TextAsset>("Assets/one.bytes"));
        Assert.Equal(s_assets.Single(a => a.Name == Kept).Bytes, ReadAll(bundle.OpenRead(Kept), 4096));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheSignatureChecksAgainstTheHashTakenOfTheFile()
    {
        byte[] plain = Plain();
        var bundle = Open(plain, WriteEncrypted(plain));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        Assert.True(bundle.IsSigned);
        Assert.True(bundle.VerifySignature(s_signingKey));
        Assert.False(bundle.VerifySignature(other));
    }

    /// <summary>
    /// The large asset has five full 65,536-byte blocks and one of 100 bytes. Damage 30 bytes into
    /// the third keeps the spoiled 16-byte cipher block inside that hash block, so the blocks on
    /// both sides stay whole.
    /// </summary>
    [Fact]
    public void AStreamGivesTheBlocksBeforeAFlippedOneAndThrowsThereWithOneErrorLine()
    {
        byte[] plain = Plain();
        string path = WriteEncrypted(plain);
        var bundle = Open(plain, path);
        // A byte of the third 64 KiB block: the cipher block around it decrypts to other bytes.
        FileFaults.FlipByte(path, OffsetOf(plain, Large) + 2 * 65_536 + 30);
        using var stream = bundle.OpenRead(Large);
        var buffer = new byte[65_536];

        stream.ReadExactly(buffer);
        Assert.Equal(s_assets.Single(a => a.Name == Large).Bytes[..65_536], buffer);
        stream.ReadExactly(buffer);
        var error = Assert.Throws<InvalidDataException>(() => stream.Read(buffer));
        // A failed read does not move the stream, so a second one meets the same block and throws
        // again instead of skipping it.
        Assert.Throws<InvalidDataException>(() => stream.Read(buffer));

        Assert.Equal("hf.ab changed since it was proven: " + Large, error.Message);
        Assert.Equal(2 * 65_536, stream.Position);
        Assert.Null(bundle.LoadAsset(Large));
        Assert.Equal(["hf.ab changed since it was proven: " + Large], _log.Errors);
        // The blocks after it are whole again, and the stream seeks to them.
        stream.Position = 3 * 65_536;
        Assert.Equal(s_assets.Single(a => a.Name == Large).Bytes[(3 * 65_536)..], ReadAll(stream, 7000));
    }

    [Fact]
    public void AClosedBundleAnswersMissingWithOneLogLineAndItsOpenStreamThrows()
    {
        byte[] plain = Plain();
        var bundle = Open(plain, WriteEncrypted(plain));
        var stream = bundle.OpenRead(Large);
        // One byte is read first, so the stream is already in use when the bundle closes; even the
        // byte after it is then refused.
        stream.ReadByte();

        bundle.Dispose();

        Assert.Null(bundle.LoadAsset("Assets/one.bytes"));
        Assert.Null(bundle.LoadAsset(Kept));
        Assert.Null(bundle.OpenRead(Large));
        Assert.Throws<ObjectDisposedException>(() => stream.ReadByte());
        // Three requests came after closing, yet the log holds one warning. The asset kept in
        // memory is refused like the others.
        Assert.StartsWith("The bundle hf.ab is closed", Assert.Single(_log.Warnings));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AnIndexPlacingDataOutOfOrderOpensNoBundle()
    {
        byte[] plain = Plain();
        // Swap the offsets of the first two assets: each range stays inside the file.
        int first = BundleFormat.HeaderSize + 3 + Encoding.UTF8.GetByteCount(s_assets[0].Name);
        // The first offset field is at 20 + 3 + 18 = 41, the second at 41 + 8 + 3 + 16 = 68.
        int second = first + 8 + 3 + Encoding.UTF8.GetByteCount(s_assets[1].Name);
        uint a = BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(first)), b = BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(second));
        // The first asset is empty, so both offsets are equal and a plain swap would change
        // nothing. With b + 1 the empty asset lies behind the one-byte asset that follows it in
        // the index.
        BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(first), b + 1);
        BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(second), a);

        Assert.Null(Open(plain, WriteEncrypted(plain)));
    }

    [Fact]
    public void PaddingThatIsNotZerosOpensNoBundle()
    {
        byte[] plain = Plain();
        // The one-byte asset starts at a 16-byte boundary; padding follows it up to the next one.
        plain[OffsetOf(plain, "Assets/one.bytes") + 1] = 7;

        // The file and the hasher got the same altered bytes, so the hashes agree with the file;
        // the rule that padding is zero is what refuses it.
        Assert.Null(Open(plain, WriteEncrypted(plain)));
    }

    public static TheoryData<string, string> Caps => new()
    {
        { "ten million assets", "the index claims 10000000 assets, more than 1000000" },
        { "more bytes than the file", "the index's assets claim more than the {0} bytes the file holds" },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void AnIndexThatClaimsTooMuchIsRefusedWithItsCause(string @case, string cause)
    {
        byte[] plain = Plain();
        // The first case raises the count. The other writes 2147483647 into the length of the
        // first asset, 4 bytes behind its offset field; that name is ASCII, so its Length equals
        // its byte count.
        if (@case == "ten million assets") BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(BundleFormat.CountOffset), 10_000_000);
        else BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(BundleFormat.HeaderSize + 3 + s_assets[0].Name.Length + 4), 0x7FFF_FFFF);
        using var content = new BundleContentHasher(plain.Length, null);

        // No file is opened here: the cause must stand as soon as the bytes are fed.
        content.Append(plain);

        Assert.Equal(string.Format(cause, plain.Length), content.Cause);
    }
}
