/*
 * Checks that a hot-update bundle is accepted only when its length, encryption, format, content
 * version and signature hold, and that a refusal names its cause. Cases pairs a case name with an
 * expected length and cause, and FileOf turns the name into bytes, mostly by altering one good
 * bundle. The same table runs against BundleProof.ProveFile and CachedBundle.Load, so the two ways
 * of checking cannot drift apart. The remaining tests feed BundleProof piece by piece, where a
 * refusal has to come early and stay.
 */
using System.Security.Cryptography;
using System.Text;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.GameLaunch.Tests.HotCode;

/// <summary>The proof that a file is the announced version's hot-update bundle, each failure with its cause.</summary>
public sealed class BundleProofTests : IDisposable
{
    private const long Version = 7;
    private const string DoesNotDecrypt = "does not decrypt with the bundle key";
    private const string BadSignature = "signature does not verify against the trusted key";

    /// <summary>
    /// Built once and shared. ECDSA signatures differ from one signing to the next, so a rebuilt
    /// bundle would not have the same bytes. Code that alters it has to work on a copy.
    /// </summary>
    private static readonly Lazy<byte[]> s_good = new(() => Bundle(key => HotBundles.Complete("x").ToArray(key, Version)));

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static byte[] Good => s_good.Value;

    /// <summary>A bundle made by <paramref name="write"/> with the development key, encrypted with the build's key.</summary>
    private static byte[] Bundle(Func<ECDsa, byte[]> write)
    {
        using var key = HotBundles.DevKey();
        return Utility.Encrypt(write(key), BuildSettings.FileCryptKey);
    }

    /// <summary>
    /// Correctly signed but not encrypted, for the cases that use another key or none.
    /// </summary>
    private static byte[] Plain()
    {
        using var key = HotBundles.DevKey();
        return HotBundles.Complete("x").ToArray(key, Version);
    }

    /// <summary>
    /// Clones first, because the array passed in is the shared good bundle.
    /// </summary>
    private static byte[] Flipped(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    // What the old writer made: no content version, the count right after the flags.
    private static byte[] Format1()
    {
        using var key = HotBundles.DevKey();
        byte[] plain = HotBundles.Complete("x").ToArray(key, Version);
        // Cuts out bytes 8 to 15, the eight-byte content version, and then sets the format number
        // in byte 4 to 1. The signature is not made again, so the expected cause also shows that
        // the format is reported ahead of a bad signature.
        byte[] old = [.. plain[..8], .. plain[16..]];
        old[4] = 1;
        return Utility.Encrypt(old, BuildSettings.FileCryptKey);
    }

    private const string CaptivePortal = "<!DOCTYPE html><html><head><title>Sign in to the network</title></head>"
        + "<body><form action=\"/login\"><input name=\"room\"><button>Connect</button></form></body></html>\n";

    /// <summary>
    /// In "one byte short of the expected length" the file is the good bundle and the expected
    /// length is one more, so {1}, the expected length less one, is the file's real length.
    /// </summary>
    public static TheoryData<string, long, string> Cases => new()
    {
        // case, expected length (-1: none given, 0: the good bundle's, 1: one byte more),
        // cause (null: proven; {0} the expected length, {1} one less, {2} the file's length)
        { "good", -1, null },
        { "good, expected length", 0, null },
        { "flipped bit in an asset", -1, BadSignature },
        { "flipped bit in the header", -1, DoesNotDecrypt },
        { "flipped bit in the last block", -1, DoesNotDecrypt },
        { "captive-portal page", -1, DoesNotDecrypt },
        { "captive-portal page, expected length", 0, "length {2} bytes, expected {0}" },
        { "empty", -1, "empty file" },
        { "empty, expected length", 0, "length 0 bytes, expected {0}" },
        { "truncated", -1, DoesNotDecrypt },
        { "truncated at a block", -1, DoesNotDecrypt },
        { "one byte longer than expected", 0, "length {2} bytes, expected {0}" },
        { "one byte short of the expected length", 1, "length {1} bytes, expected {0}" },
        { "another version, correctly signed", -1, "content version 6, expected 7" },
        { "unsigned", -1, "not signed" },
        { "signed with another key", -1, BadSignature },
        { "encrypted with another key", -1, DoesNotDecrypt },
        { "random bytes", -1, DoesNotDecrypt },
        { "not encrypted", -1, DoesNotDecrypt },
        { "format 1", -1, "bundle format 1 is no longer supported; republish with the current tools" },
    };

    /// <summary>
    /// Encryption works in 16-byte blocks, which sets the cut points. For a 4096-byte bundle,
    /// "truncated" keeps 2053 bytes, no whole number of blocks, while "truncated at a block" keeps
    /// 2048, where only the padding can give it away. The header flip at byte 9 lies in the first
    /// block.
    /// </summary>
    private static byte[] FileOf(string @case) => @case switch
    {
        "good" or "good, expected length" or "one byte short of the expected length" => Good,
        "flipped bit in an asset" => Flipped(Good, Good.Length / 2),
        "flipped bit in the header" => Flipped(Good, 9),
        "flipped bit in the last block" => Flipped(Good, Good.Length - 1),
        "captive-portal page" or "captive-portal page, expected length" => Encoding.UTF8.GetBytes(CaptivePortal),
        "empty" or "empty, expected length" => [],
        "truncated" => Good[..(Good.Length / 2 + 5)],
        "truncated at a block" => Good[..(Good.Length / 32 * 16)],
        "one byte longer than expected" => [.. Good, 0],
        "another version, correctly signed" => Bundle(key => HotBundles.Complete("x").ToArray(key, 6)),
        "unsigned" => Bundle(_ => HotBundles.Complete("x").ToArray(null, Version)),
        "signed with another key" => Bundle(_ =>
        {
            // A new key on each call: the signature is well formed, but its key is not the trusted
            // one.
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            return HotBundles.Complete("x").ToArray(other, Version);
        }),
        "encrypted with another key" => Utility.Encrypt(Plain(), "0123456789abcdef"),
        "random bytes" => new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4096),
        "not encrypted" => Plain(),
        "format 1" => Format1(),
        _ => throw new ArgumentException(@case),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFileIsProvenOrRefusedWithItsCause(string @case, long expectedLength, string cause)
    {
        byte[] file = FileOf(@case);
        // Based on the good bundle's length, not the file's own, so a sign-in page or an empty
        // file meets the length a real bundle would have.
        long expected = expectedLength < 0 ? BundleProof.UnknownLength : Good.Length + expectedLength;
        File.WriteAllBytes(_temp["hf.ab"], file);
        // string.Format ignores unused arguments, so causes without placeholders pass through
        // unchanged.
        string expectedCause = cause == null ? null : string.Format(cause, expected, expected - 1, file.Length);

        var result = BundleProof.ProveFile(_temp["hf.ab"], Version, expected);

        // A garbled last block fails its padding, except 1 time in 256 (a random last byte of 1):
        // then the bytes before the signature differ and the signature fails instead.
        if (@case == "flipped bit in the last block" && result.Cause == BadSignature) expectedCause = BadSignature;
        Assert.Equal(expectedCause, result.Cause);
        Assert.Equal(cause == null, result.IsProven);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACachedBundleLoadedForItsStartHasTheSameCauseAsTheFileProof(string @case, long expectedLength, string cause)
    {
        long expected = expectedLength < 0 ? BundleProof.UnknownLength : Good.Length + expectedLength;
        File.WriteAllBytes(_temp["hf.ab"], FileOf(@case));
        using var key = TrustedBundleKey.Create();

        var loaded = CachedBundle.Load(_temp["hf.ab"], Version, expected);
        // A refused file gives a null bundle, which using accepts.
        using var bundle = loaded.Bundle;

        // Compared with the proof of the same bytes instead of the table, so the rare signature
        // failure of a flipped last block needs no exception here.
        Assert.Equal(BundleProof.ProveFile(_temp["hf.ab"], Version, expected).Cause, loaded.Cause);
        Assert.Equal(cause == null, bundle != null);
        // The proven bundle keeps the hash of its signature, so its start does not read it again.
        if (bundle != null) Assert.True(bundle.IsFileBacked && bundle.VerifySignature(key));
    }

    [Fact]
    public void AMissingFileIsRefused()
    {
        // A missing file is reported as a cause, not thrown, so callers handle it like any other
        // refusal.
        Assert.Equal("file missing", BundleProof.ProveFile(_temp["none.ab"], Version).Cause);
        Assert.Equal("file missing", CachedBundle.Load(_temp["none.ab"], Version, BundleProof.UnknownLength).Cause);
    }

    /// <summary>
    /// The file has content version 6, which is refused when 7 is announced; a null version drops
    /// that comparison but not the signature.
    /// </summary>
    [Fact]
    public void WithoutAnAnnouncedVersionAnyTrustedVersionIsProven() =>
        Assert.True(BundleProof.Prove(FileOf("another version, correctly signed"), null).IsProven);

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(4099)]
    public void ChunksOfAnySizeGiveTheSameProof(int chunk)
    {
        // The sizes lie around the 16-byte block: chunks below it must be carried over until a
        // block is full, and 17 and 4099 leave a remainder each time. Math.Min shortens the last
        // chunk.
        using var proof = new BundleProof(Version, Good.Length);
        for (int at = 0; at < Good.Length; at += chunk)
            Assert.True(proof.Append(Good.AsSpan(at, Math.Min(chunk, Good.Length - at))));

        Assert.True(proof.Finish().IsProven);
    }

    [Fact]
    public void BytesUnderAnotherKeyAreRefusedAtTheirFirstChunk()
    {
        // 64 bytes are enough to notice the wrong key, so a download can stop early. The refusal
        // sticks: a later Append also returns false, and Finish repeats the first cause.
        using var proof = new BundleProof(Version);
        byte[] file = FileOf("encrypted with another key");

        Assert.False(proof.Append(file.AsSpan(0, 64)));
        Assert.Equal(DoesNotDecrypt, proof.Cause);
        Assert.False(proof.Append(file.AsSpan(64)));
        Assert.Equal(DoesNotDecrypt, proof.Finish().Cause);
    }

    [Fact]
    public void FedBytesBeyondTheExpectedLengthAreRefusedAtOnce()
    {
        // Exactly 100 bytes are still accepted, and the 101st is refused without waiting for
        // Finish.
        using var proof = new BundleProof(Version, 100);

        Assert.True(proof.Append(Good.AsSpan(0, 100)));
        Assert.False(proof.Append(Good.AsSpan(100, 1)));
        Assert.Equal("longer than the expected 100 bytes", proof.Finish().Cause);
    }

    [Fact]
    public async Task TheProofRunsOnAWorkerThread()
    {
        // Runs without a host or main loop.
        var result = await Task.Run(() => BundleProof.Prove(Good, Version));

        Assert.True(result.IsProven);
    }
}
