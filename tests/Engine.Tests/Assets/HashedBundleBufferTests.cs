/*
 * Exercises filling a HashedBundleBuffer piece by piece and loading the bundle from it. Signed
 * builds a small signed bundle, and Made copies its bytes into a buffer by writing to Free and
 * then calling Finish for each stretch. The tests load the result and compare the signature answer
 * from Load with the one the bundle itself gives.
 */
using System.Security.Cryptography;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.Engine.Tests.Assets;

/// <summary>A bundle made in stretches and hashed on a worker as each one is finished.</summary>
public class HashedBundleBufferTests
{
    private static byte[] Signed(ECDsa key) => new AssetBundleWriter()
        .AddText("Assets/a.bytes", new byte[1000])
        .AddTemplate("Assets/T.prefab", new ObjectTemplateNode("T"))
        .ToArray(key);

    private static HashedBundleBuffer Made(byte[] file, int stretch, int spare = 0)
    {
        var buffer = new HashedBundleBuffer(file.Length + spare);
        for (int at = 0; at < file.Length; at += stretch)
        {
            // The last stretch is cut to what is left; when the stretch is longer than the whole
            // file, a single pass copies everything.
            int count = Math.Min(stretch, file.Length - at);
            // Free is read again on each pass because Finish moves it past the bytes just written.
            file.AsSpan(at, count).CopyTo(buffer.Free);
            buffer.Finish(count);
        }
        return buffer;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(64, 16)]
    [InlineData(100_000, 7)]
    public void ABundleMadeInStretchesLoadsVerifiedUnderItsKeyOnly(int stretch, int spare)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] file = Signed(key);
        using var buffer = Made(file, stretch, spare);

        var bundle = buffer.Load(key, out bool signatureVerifies);

        Assert.True(signatureVerifies);
        Assert.True(buffer.Finished.Span.SequenceEqual(file));
        Assert.True(bundle.VerifySignature(key));
        Assert.False(bundle.VerifySignature(otherKey));
    }

    [Fact]
    public void ATamperedBundleIsNotVerified()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] file = Signed(key);
        file[file.Length / 2] ^= 1; // inside the text asset, so the index still reads
        using var buffer = Made(file, 64);

        var bundle = buffer.Load(key, out bool signatureVerifies);

        Assert.False(signatureVerifies);
        Assert.False(bundle.VerifySignature(key));
    }

    [Fact]
    public void MoreThanTheRoomLeftIsRefused()
    {
        using var buffer = new HashedBundleBuffer(10);
        // Takes 6 of 10 bytes, so 4 remain and 5 is one too many; the refused call must leave
        // those 4 free.
        buffer.Finish(6);

        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Finish(5));
        Assert.Equal(4, buffer.Free.Length);
    }
}
