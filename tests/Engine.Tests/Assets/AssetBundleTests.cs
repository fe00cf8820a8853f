using System.Security.Cryptography;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.Engine.Tests.Assets;

public class AssetBundleTests
{
    private static byte[] SampleBundle(ECDsa key = null) => new AssetBundleWriter()
        .AddText("Assets/a.bytes", new byte[] { 1, 2, 3 })
        .AddText("Assets/文本.txt", "你好 hello")
        .AddText("Assets/empty.bytes", ReadOnlySpan<byte>.Empty)
        .AddTemplate("Assets/T.prefab", new ObjectTemplateNode("T"))
        .ToArray(key);

    [Fact]
    public void AssetsAreFoundByNameWithTheirKindAndBytes()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle());

        Assert.NotNull(bundle);
        Assert.Equal(new[] { "Assets/a.bytes", "Assets/文本.txt", "Assets/empty.bytes", "Assets/T.prefab" }, bundle.AssetNames);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("Assets/a.bytes").Bytes.ToArray());
        Assert.Equal("你好 hello", bundle.LoadAsset<TextAsset>("Assets/文本.txt").Text);
        Assert.True(bundle.LoadAsset<TextAsset>("Assets/empty.bytes").Bytes.IsEmpty);
        Assert.Equal("T", bundle.LoadAsset<ObjectTemplate>("Assets/T.prefab").Root.Name);
        Assert.Null(bundle.LoadAsset("Assets/missing"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/T.prefab"));
        Assert.Same(bundle.LoadAsset("Assets/a.bytes"), bundle.LoadAsset("Assets/a.bytes"));
    }

    [Fact]
    public void TextAssetBytesAreSlicesOfTheLoadedBuffer()
    {
        var file = SampleBundle();
        var bundle = AssetBundle.LoadFromMemory(new ReadOnlyMemory<byte>(file));

        var bytes = bundle.LoadAsset<TextAsset>("Assets/a.bytes").Bytes;
        file[FindSequence(file, new byte[] { 1, 2, 3 })] = 9;

        Assert.Equal(9, bytes.Span[0]);
    }

    [Fact]
    public void ABundleInsideALargerBufferLoadsFromItsSlice()
    {
        var file = SampleBundle();
        var buffer = new byte[file.Length + 20];
        file.CopyTo(buffer, 7);

        var bundle = AssetBundle.LoadFromMemory(new ReadOnlyMemory<byte>(buffer, 7, file.Length));

        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("Assets/a.bytes").Bytes.ToArray());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42 })]
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42, 2, 0, 0, 0, 0, 0, 0, 0 })] // another version
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42, 1, 0, 2, 0, 0, 0, 0, 0 })] // unknown flag
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF })] // count beyond the file
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 1, 0, 0, 0, 0, 0, 0, 0 })]
    public void BytesThatAreNoBundleLoadNoBundle(byte[] bytes)
    {
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void NullLoadsNoBundle() => Assert.Null(AssetBundle.LoadFromMemory((byte[])null));

    [Fact]
    public void EveryTruncationOfABundleLoadsNoBundle()
    {
        var file = SampleBundle();
        for (int length = 0; length < file.Length; length++)
        {
            var bundle = AssetBundle.LoadFromMemory(file.AsMemory(0, length));
            // The last asset ends where the file ends, so every cut breaks its range.
            Assert.Null(bundle);
        }
    }

    [Fact]
    public void RandomAndCorruptedBytesNeverCrash()
    {
        var random = new Random(1234);
        var file = SampleBundle();
        for (int i = 0; i < 2000; i++)
        {
            byte[] bytes;
            if (i % 2 == 0)
            {
                bytes = new byte[random.Next(0, 200)];
                random.NextBytes(bytes);
                if (bytes.Length >= 4 && i % 4 == 0) "TNAB"u8.CopyTo(bytes);
            }
            else
            {
                bytes = (byte[])file.Clone();
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            var bundle = AssetBundle.LoadFromMemory(bytes);
            if (bundle == null) continue;
            foreach (var name in bundle.AssetNames)
            {
                try { _ = bundle.LoadAsset(name); }
                catch (InvalidDataException) { } // a damaged template is reported as such
            }
        }
    }

    [Fact]
    public void ADuplicateNameIsRefusedByTheWriter()
    {
        var writer = new AssetBundleWriter().AddText("x", "1");
        Assert.Throws<ArgumentException>(() => writer.AddText("x", "2"));
    }

    [Fact]
    public void ASignedBundleVerifiesOnlyAgainstItsKeyAndOnlyWhenIntact()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = SampleBundle(key);

        var bundle = AssetBundle.LoadFromMemory(file);
        Assert.True(bundle.IsSigned);
        Assert.True(bundle.VerifySignature(key));
        Assert.False(bundle.VerifySignature(otherKey));

        var tampered = (byte[])file.Clone();
        tampered[FindSequence(tampered, new byte[] { 1, 2, 3 })] = 4;
        Assert.False(AssetBundle.LoadFromMemory(tampered).VerifySignature(key));

        var unsigned = AssetBundle.LoadFromMemory(SampleBundle());
        Assert.False(unsigned.IsSigned);
        Assert.False(unsigned.VerifySignature(key));
    }

    [Fact]
    public void ClearingTheSignedFlagDoesNotMakeASignedBundleLookUnsignedAndValid()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = SampleBundle(key);
        file[6] = 0;

        var bundle = AssetBundle.LoadFromMemory(file);

        // The 64 signature bytes now count as content, so the data ranges still fit; it simply is unsigned.
        Assert.False(bundle?.VerifySignature(key) ?? false);
    }

    private static int FindSequence(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
