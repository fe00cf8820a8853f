using System.Security.Cryptography;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.GameLaunch.Tests.HotCode;

/// <summary>The start's read: chunks decrypted in place, the signature hashed over the plain text as it comes.</summary>
public sealed class DecryptingBundleReaderTests : IDisposable
{
    // Larger than two of the reader's 4 MiB chunks, and not a whole number of them.
    private static readonly Lazy<byte[]> s_plain = new(() =>
    {
        var filler = new byte[9 << 20 | 123];
        new Random(5).NextBytes(filler);
        using var key = HotBundles.DevKey();
        return HotBundles.Complete("x").AddText("Assets/filler.bytes", filler).ToArray(key, 3);
    });

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string FileOf(byte[] encrypted)
    {
        File.WriteAllBytes(_temp["hf.ab"], encrypted);
        return _temp["hf.ab"];
    }

    [Fact]
    public void AManyChunkBundleDecryptsToItsPlainTextAndItsSignatureVerifies()
    {
        string path = FileOf(Utility.Encrypt(s_plain.Value, BuildSettings.FileCryptKey));
        using var key = TrustedBundleKey.Create();

        using var buffer = DecryptingBundleReader.Read(path);
        var bundle = buffer.Load(key, out bool signatureVerifies);

        Assert.True(buffer.Finished.Span.SequenceEqual(s_plain.Value));
        Assert.True(signatureVerifies);
        Assert.True(bundle.VerifySignature(key));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(4 << 20)]
    [InlineData(6 << 20)]
    public void AByteChangedInAnyChunkFailsTheSignature(int at)
    {
        var plain = (byte[])s_plain.Value.Clone();
        plain[at] ^= 1;
        string path = FileOf(Utility.Encrypt(plain, BuildSettings.FileCryptKey));
        using var key = TrustedBundleKey.Create();

        using var buffer = DecryptingBundleReader.Read(path);
        var bundle = buffer.Load(key, out bool signatureVerifies);

        Assert.False(signatureVerifies);
        // Not verified by the read, the bundle hashes again when asked, and fails.
        Assert.False(bundle?.VerifySignature(key) ?? false);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    public void AFileOfNoWholeBlocksDoesNotDecrypt(int length)
    {
        string path = FileOf(new byte[length]);

        Assert.Throws<CryptographicException>(() => DecryptingBundleReader.Read(path));
    }
}
