using System.Security.Cryptography;
using Tarnik.Engine.Http;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.HotCode;

/// <summary>The proof fed by a download as it streams agrees with the proof of the finished file.</summary>
public sealed class StreamedBundleProofTests : IDisposable
{
    private const long Version = 7;

    // Larger than a few of the download's chunks, so prefix, chunks and restart all cross chunk edges.
    private static readonly Lazy<byte[]> s_good = new(() => HotBundles.SignedAndEncrypted(
        HotBundles.Complete("x").AddText("Assets/filler.bytes", RandomNumberGenerator.GetBytes(1_700_000)), Version));

    private readonly FaultServer _server = FaultServer.Start();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _server.Dispose();
        _temp.Dispose();
    }

    private static byte[] Good => s_good.Value;

    private static byte[] Flipped(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    public static TheoryData<string, int, bool, bool, bool> Downloads => new()
    {
        // case, bytes kept in the .part, whether the server honours the range,
        // whether the kept bytes are the bundle's own, whether the served bundle is damaged
        { "whole", 0, true, true, false },
        { "resumed: prefix and rest", 700_001, true, true, false },
        { "resumed, the rest damaged", 700_001, true, true, true },
        { "resumed after a damaged prefix", 700_001, true, false, false },
        { "range answered with 200: rewritten from 0", 900_000, false, false, false },
        { "range answered with 200, the body damaged", 900_000, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public async Task TheStreamedProofMatchesTheProofOfTheFinishedFile(string name, int kept, bool honourRange, bool ownPrefix, bool damaged)
    {
        byte[] served = damaged ? Flipped(Good, Good.Length - 800_000) : Good;
        byte[] prefix = ownPrefix ? Good[..kept] : RandomNumberGenerator.GetBytes(kept);
        string part = _temp["hf.ab.part"];
        File.WriteAllBytes(part, prefix);
        _server.Serve("/hf.ab", new FaultOptions { Body = served, ETag = "\"v7\"", HonourRange = honourRange });

        using var proof = new StreamedBundleProof(Version, Good.Length);
        using var request = UrlRequest.GetToFile(_server.Url("/hf.ab"), part);
        request.ResumeFrom = kept;
        request.ChunkObserver = proof;
        var done = new TaskCompletionSource();
        request.Send().Completed += _ => done.TrySetResult();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(request.Result == UrlRequestResult.Success, name + ": " + request.Error);
        var streamed = proof.Finish(Good.Length);
        var whole = BundleProof.ProveFile(part, Version, Good.Length);
        using (streamed.Content)
        using (whole.Content)
            Assert.Equal(whole.Cause, streamed.Cause);
        Assert.Equal(!damaged && (ownPrefix || !honourRange), streamed.IsProven);
    }

    [Fact]
    public void ALengthOtherThanTheExpectedIsToldAsSuch()
    {
        // No length is known at the start, so the intact bundle passes while it streams. Only the
        // length given to Finish, one byte more, makes it fail.
        using var proof = new StreamedBundleProof(Version, BundleProof.UnknownLength);
        proof.Observe(Good);

        Assert.Equal($"length {Good.Length} bytes, expected {Good.Length + 1}", proof.Finish(Good.Length + 1).Cause);
    }
}
