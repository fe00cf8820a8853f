using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

/// <summary>Faults of the download path that a start once met, each with the sound behaviour.</summary>
public sealed partial class BundleUpdateTests
{
    private const long LyingLength = 1_000_000_000_000;

    /// <summary>
    /// A server once answered with a Content-Length of 1e12 and then the real bytes: the .part is
    /// whole and its record names 1e12. The next start, with or without a validator to continue it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALengthThatOnlyAnEarlierAnswerClaimedNeverFailsALaterStart(bool withETag)
    {
        byte[] good = s_bundle.Value;
        var sound = new FaultOptions { Body = good, ETag = withETag ? StrongETag : null };
        ServeBundle(sound with { ClaimedLength = LyingLength });
        // Room even for the lie, so that the first start gets the whole body.
        FreeSpace.FreeBytesOf = _ => long.MaxValue;
        using (var first = new ShellScene())
            Assert.False(Update(first, s => s.Panel.PressClose()));
        Assert.Equal(good.Length, new FileInfo(PartPath).Length);
        Assert.Contains("\"Length\":" + LyingLength, File.ReadAllText(PartPath + ".json"));

        FreeSpace.FreeBytesOf = s_realFreeSpace;
        ServeBundle(sound);
        using var scene = new ShellScene();
        Assert.True(Update(scene));

        var second = BundleRequests()[1];
        // With a validator the range after the .part is not satisfiable: the .part is the whole file, proven from disk.
        Assert.Equal(withETag ? $"bytes={good.Length}-" : null, second.Range);
        Assert.Equal(withETag ? 0 : good.Length, second.BytesSent);
        Assert.Equal(2, BundleRequests().Length);
        Assert.Equal(good, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void AnAnswerThatClaimsMoreThanTheDiskHoldsAsksAndARetryAfterItIsFixedStarts()
    {
        byte[] good = s_bundle.Value;
        ServeBundle(new FaultOptions { Body = good, ClaimedLength = LyingLength });
        FreeSpace.FreeBytesOf = _ => 10L << 30;
        using var scene = new ShellScene();
        int prompts = 0;

        Assert.True(Update(scene, s =>
        {
            prompts++;
            long needMb = (long)Math.Ceiling((LyingLength + BundleDownload.SpaceMargin) / (double)(1 << 20));
            AssertRetryPrompt(s, $"Not enough disk space: need {needMb} MB, 10240 MB free",
                $"Not enough space on {PathConfig.DownloadCacheFolderTemp}: need {needMb} MB, free 10240 MB");
            ServeBundle(new FaultOptions { Body = good });
            s.Panel.PressRetry();
        }));

        Assert.Equal(1, prompts);
        Assert.Equal(good, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
    }

    [Fact]
    public void AnImpossibleHfSizeCannotFitAndNothingIsRequested()
    {
        ServeConfig(7, long.MaxValue);
        using var scene = new ShellScene();

        Assert.False(Update(scene, s =>
        {
            AssertRetryPrompt(s, "Not enough disk space: need 8796093022208 MB, ",
                $"Not enough space on {PathConfig.DownloadCacheFolderTemp}: need 8796093022208 MB, free ");
            s.Panel.PressClose();
        }));

        Assert.Empty(BundleRequests());
    }

    /// <summary>The same version published again (with --force): the cache's bytes are not the announced ones.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACacheOfTheSameVersionWithOtherBytesIsReplacedByTheAnnouncedBundle(bool chunkList)
    {
        CacheVersion(7, s_shared7.Value);
        // Signed again: the signature, and so the file, differ.
        byte[] republished = SharedBundle(7);
        if (chunkList) ServeDelta(7, republished);
        else
        {
            ServeConfig(7, republished.Length, Sha256(republished));
            ServeBundle(new FaultOptions { Body = republished });
        }
        int before = BundleRequests().Length;
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.Contains(scene.Log.Errors, l => l.StartsWith("缓存hf.ab 无法使用 path = ") && l.EndsWith("; SHA-256 differs from the announced hfSha256"));
        AssertCached(7, republished);
        Assert.Equal(chunkList, scene.Log.Infos.Any(l => l.StartsWith("hf.ab delta: ")));
        Assert.InRange(BytesSentForBundle(before), 1, chunkList ? republished.Length / 4 : republished.Length);
    }

    /// <summary>What the download folder holds beside the proven cache of version 7, and whether it stays.</summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(9, true)]
    public void AStalePartBesideAProvenCacheOfItsVersionIsRemovedAtThatStart(long partVersion, bool kept)
    {
        CacheVersion(7, s_bundle.Value);
        Directory.CreateDirectory(PathConfig.DownloadCacheFolderTemp);
        File.WriteAllBytes(PartPath, s_bundle.Value[..1000]);
        new PartialDownload(PathConfig.DownloadCacheFolderTemp).Save(new PartialDownloadRecord(partVersion, "u", null, null, null));
        File.WriteAllBytes(BundleDownload.BasePath, s_bundle8.Value);
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.Equal(kept ? ["hf.ab.part", "hf.ab.part.json"] : [], TempFiles());
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
    }

    /// <summary>A rollback: hybrid.bin announces a lower version than the cache's, which is followed.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALowerVersionThanTheCachedOneIsDownloadedAndStarts(bool chunkList)
    {
        CacheVersion(8, s_shared8.Value);
        if (chunkList) ServeDelta(7, s_shared7.Value);
        else
        {
            ServeConfig(7, s_shared7.Value.Length, Sha256(s_shared7.Value));
            ServeBundle(new FaultOptions { Body = s_shared7.Value });
        }
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        AssertCached(7, s_shared7.Value);
        Assert.Equal(chunkList, scene.Log.Infos.Any(l => l.StartsWith("hf.ab delta: ")));
    }
}
