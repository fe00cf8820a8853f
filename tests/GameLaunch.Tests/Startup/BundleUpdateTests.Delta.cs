using System.Security.Cryptography;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

/// <summary>
/// The update by delta: the new bundle is built from the bundles on the device and Range requests
/// for the rest, and every doubt falls back to one full download in the same attempt.
/// </summary>
public sealed partial class BundleUpdateTests
{
    private const string ChunksPath = "/cdn/android/hybrid/hf/hf.chunks";
    private const string FallbackLine = "hf.ab 增量更新失败, 改为完整下载 url = ";

    // Two versions that share their assets: only the header and the signature differ.
    private static readonly Lazy<byte[]> s_filler = new(() => RandomNumberGenerator.GetBytes(3 << 20));
    private static readonly Lazy<byte[]> s_shared7 = new(() => SharedBundle(7));
    private static readonly Lazy<byte[]> s_shared8 = new(() => SharedBundle(8));

    private static string ShippedBundlePath => PathConfig.StreamingAssetsAbPath + "/hybrid/hf/hf.ab";

    private static byte[] SharedBundle(long version) =>
        TestBundle.Create(BuildSettings.BundleSigningKeyFile, GameBaseSetting.FileCryptKey, contentVersion: version, filler: s_filler.Value);

    private static byte[] ChunkListOf(byte[] bundle) => ChunkList.Create(new MemoryStream(bundle)).ToArray();

    /// <summary>Serves <paramref name="bundle"/> as <paramref name="version"/> with its chunk list, announced in hybrid.bin.</summary>
    private void ServeDelta(long version, byte[] bundle, FaultOptions bundleOptions = null, FaultOptions listOptions = null)
    {
        byte[] list = ChunkListOf(bundle);
        ServeConfig(version, bundle.Length, Sha256(bundle), Sha256(list));
        _server.Serve(ChunksPath, (listOptions ?? new FaultOptions()) with { Body = listOptions?.Body is { Length: > 0 } other ? other : list });
        ServeBundle((bundleOptions ?? new FaultOptions()) with { Body = bundle });
    }

    /// <summary>Starts once with <paramref name="bundle"/> of <paramref name="version"/>, so the cache holds it marked.</summary>
    private void CacheVersion(long version, byte[] bundle)
    {
        ServeConfig(version, bundle.Length, Sha256(bundle));
        ServeBundle(new FaultOptions { Body = bundle });
        using var scene = new ShellScene();
        Assert.True(Update(scene));
    }

    private long BytesSentForBundle(int skip) => BundleRequests().Skip(skip).Sum(r => r.BytesSent);

    private void AssertCached(long version, byte[] bundle)
    {
        Assert.Equal(["hf.ab", $"hybridMark_{version}.mark"], CacheFiles());
        Assert.Equal(bundle, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void ANewVersionIsBuiltFromTheCachedOneAndFetchesOnlyTheChunksItLacks()
    {
        CacheVersion(7, s_shared7.Value);
        // An earlier base, left by an update that never finished, is replaced by the cached bundle.
        File.WriteAllBytes(BundleDownload.BasePath, s_bundle.Value);
        int before = BundleRequests().Length;
        string[] tempAtList = null, cacheAtList = null;
        ServeDelta(8, s_shared8.Value, listOptions: new FaultOptions
        {
            NotifyAfter = 1,
            Notify = () => (tempAtList, cacheAtList) = (TempFiles(), CacheFiles()),
        });
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        var ranges = BundleRequests().Skip(before).ToArray();
        Assert.NotEmpty(ranges);
        Assert.All(ranges, r => Assert.Matches(@"^bytes=\d+-\d+$", r.Range));
        Assert.InRange(BytesSentForBundle(before), 1, s_shared8.Value.Length / 4);
        Assert.Single(_server.Requests, r => r.Path == ChunksPath);
        Assert.Contains(BundleDownload.BaseFileName, tempAtList);
        Assert.Empty(cacheAtList);
        AssertCached(8, s_shared8.Value);
        Assert.Empty(scene.Log.Errors);
        string line = Assert.Single(scene.Log.Infos, l => l.StartsWith("hf.ab delta: ", StringComparison.Ordinal));
        Assert.Matches(@"^hf\.ab delta: \d+ chunks \d+\.\dMB copied from bases, \d+ chunks \d+\.\dMB fetched in \d+ ranges, 0 chunks 0\.0MB kept from hf\.ab\.part; bundle \d+ chunks \d+\.\dMB$", line);
    }

    [Fact]
    public void AFirstStartBuildsTheAnnouncedVersionFromTheShippedBundle()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ShippedBundlePath));
        File.WriteAllBytes(ShippedBundlePath, s_shared7.Value);
        ServeDelta(8, s_shared8.Value);
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.All(BundleRequests(), r => Assert.NotNull(r.Range));
        Assert.InRange(BytesSentForBundle(0), 1, s_shared8.Value.Length / 4);
        AssertCached(8, s_shared8.Value);
        Assert.Equal(s_shared7.Value, File.ReadAllBytes(ShippedBundlePath));
    }

    /// <summary>A base with nothing in common: a bundle of more than one range is fetched whole, one of a single range by that range.</summary>
    [Theory]
    [InlineData(5 << 20, true)]
    [InlineData(1 << 20, false)]
    public void ABaseWithNothingInCommonLeavesALargerBundleToOneWholeFetch(int padding, bool whole)
    {
        CacheVersion(7, s_bundle.Value);
        int before = BundleRequests().Length;
        byte[] other = Bundle(8, padding);
        ServeDelta(8, other);
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.Single(_server.Requests, r => r.Path == ChunksPath);
        Assert.Equal(whole ? null : $"bytes=0-{other.Length - 1}", Assert.Single(BundleRequests().Skip(before)).Range);
        Assert.Equal(whole, scene.Log.Infos.Contains("hf.ab 增量更新无可复用的块, 完整下载 url = " + _server.Url(BundlePath) + "?v=8"));
        Assert.Equal(!whole, scene.Log.Infos.Any(l => l.StartsWith("hf.ab delta: 0 chunks 0.0MB copied from bases, ", StringComparison.Ordinal)));
        Assert.Empty(scene.Log.Errors);
        AssertCached(8, other);
    }

    [Fact]
    public void WithoutABundleOnTheDeviceTheListIsNotFetchedAndTheDownloadIsFull()
    {
        ServeDelta(8, s_shared8.Value);
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.DoesNotContain(_server.Requests, r => r.Path == ChunksPath);
        Assert.Null(Assert.Single(BundleRequests()).Range);
        AssertCached(8, s_shared8.Value);
    }

    /// <summary>Doubts about a delta: each falls back to a full download in the same attempt, with the reason in the log.</summary>
    public static TheoryData<string, string> DeltaDoubts => new()
    {
        { "list missing", "hf.chunks: HTTP/1.1 404 Not Found" },
        { "another version's list", "hf.chunks: SHA-256 differs from the announced hfChunksSha256" },
        { "list cut", "hf.chunks: " },
        { "list flipped", "hf.chunks: SHA-256 differs from the announced hfChunksSha256" },
        { "range answered 200", "answered 200, not 206: the host ignores Range requests" },
        { "range answered 416", "HTTP/1.1 416 Range Not Satisfiable" },
        { "range cut", "range bytes=" },
        { "range with another version's bytes", "does not match its SHA-256" },
        { "range with another Content-Range", "answered Content-Range bytes 0-" },
    };

    [Theory]
    [MemberData(nameof(DeltaDoubts))]
    public void ADoubtAboutADeltaFallsBackToOneFullDownloadInTheSameAttempt(string name, string reason)
    {
        byte[] good = s_shared8.Value;
        byte[] list = ChunkListOf(good);
        CacheVersion(7, s_shared7.Value);
        int before = BundleRequests().Length;
        // A fault of the bundle's answers lasts for the ranges; the full download after them is sound.
        var sound = new FaultOptions { Body = good };
        FaultOptions bundle = name switch
        {
            "range answered 200" => new FaultOptions { HonourRange = false },
            "range answered 416" => new FaultOptions { RefuseRanges = true },
            "range cut" => new FaultOptions { CutAfter = 100, NotifyAfter = 100, Notify = () => ServeBundle(sound) },
            "range with another version's bytes" => new FaultOptions { RangeBody = s_shared7.Value },
            "range with another Content-Range" => new FaultOptions { ClaimedRangeStart = 0 },
            _ => null,
        };
        FaultOptions chunks = name switch
        {
            "list missing" => new FaultOptions { Status = 404 },
            "another version's list" => new FaultOptions { Body = ChunkListOf(s_shared7.Value) },
            "list cut" => new FaultOptions { CutAfter = list.Length / 2 },
            "list flipped" => new FaultOptions { FlipAt = [list.Length / 2] },
            _ => null,
        };
        ServeDelta(8, good, bundle, chunks);
        using var scene = new ShellScene();

        Assert.True(Update(scene), name);

        string error = Assert.Single(scene.Log.Errors);
        Assert.StartsWith(FallbackLine, error);
        Assert.Contains(reason, error);
        Assert.Null(BundleRequests()[^1].Range);
        Assert.Single(BundleRequests().Skip(before), r => r.Range == null);
        AssertCached(8, good);
        Assert.False(scene.Panel.MsgBoxShown);
    }

    /// <summary>Bases that are not the bundle they were: their chunks that still match are copied, the rest fetched.</summary>
    [Theory]
    [InlineData("damaged")]
    [InlineData("truncated")]
    public void ACachedBundleThatCannotBeUsedStillServesAsABaseForItsSoundChunks(string name)
    {
        CacheVersion(7, s_shared7.Value);
        string cached = ShellFolders.HfCache + "/hf.ab";
        byte[] bytes = File.ReadAllBytes(cached);
        File.WriteAllBytes(cached, name == "damaged" ? Flipped(bytes, bytes.Length / 2) : bytes[..(bytes.Length / 2)]);
        int before = BundleRequests().Length;
        ServeDelta(8, s_shared8.Value);
        using var scene = new ShellScene();

        Assert.True(Update(scene), name);

        Assert.All(BundleRequests().Skip(before), r => Assert.NotNull(r.Range));
        Assert.InRange(BytesSentForBundle(before), 1, name == "damaged" ? s_shared8.Value.Length / 4 : s_shared8.Value.Length * 3 / 4);
        AssertCached(8, s_shared8.Value);
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void ABundleThatFailsItsProofAfterADeltaIsDownloadedWholeAndAFailureThenAsksAsToday()
    {
        // Version 7's bytes announced as version 8: every chunk matches, the signed version does not.
        CacheVersion(7, s_shared7.Value);
        ServeDelta(8, s_shared7.Value);
        using var scene = new ShellScene();
        int prompts = 0;

        Assert.True(Update(scene, s =>
        {
            prompts++;
            AssertRetryPrompt(s, Damaged, "content version 7, expected 8");
            ServeDelta(8, s_shared8.Value);
            s.Panel.PressRetry();
        }));

        Assert.Equal(1, prompts);
        Assert.Contains(scene.Log.Errors, l => l.StartsWith(FallbackLine) && l.EndsWith("the bundle built fails its proof: content version 7, expected 8"));
        AssertCached(8, s_shared8.Value);
        Assert.Contains(scene.Log.Infos, l => l.StartsWith("hf.ab delta: "));
    }

    [Fact]
    public void WhenTheDeltaDoesNotFitBesideItsBaseTheBaseGoesAndTheDownloadIsFull()
    {
        CacheVersion(7, s_shared7.Value);
        int before = BundleRequests().Length;
        long length = s_shared8.Value.Length;
        // Room for the bundle and the margin only once the base is gone.
        FreeSpace.FreeBytesOf = _ => File.Exists(BundleDownload.BasePath) ? length : length + BundleDownload.SpaceMargin;
        ServeDelta(8, s_shared8.Value);
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.Equal(["hf.ab 增量更新空间不足, 改为完整下载; ", "hf.ab 下载空间不足, 删除增量更新的旧包; "],
            scene.Log.Errors.Select(l => l[..(l.IndexOf("; ", StringComparison.Ordinal) + 2)]));
        Assert.DoesNotContain(_server.Requests, r => r.Path == ChunksPath);
        Assert.Null(Assert.Single(BundleRequests().Skip(before)).Range);
        AssertCached(8, s_shared8.Value);
    }

    [Fact]
    public void AFullDownloadThatDoesNotFitBesideAKeptBaseDeletesIt()
    {
        CacheVersion(7, s_shared7.Value);
        long length = s_shared8.Value.Length;
        FreeSpace.FreeBytesOf = _ => File.Exists(BundleDownload.BasePath) ? length : length + BundleDownload.SpaceMargin;
        // No chunk list: the base kept from the cache serves nothing.
        ServeConfig(8, length, Sha256(s_shared8.Value));
        ServeBundle(new FaultOptions { Body = s_shared8.Value });
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.Contains(scene.Log.Errors, l => l.StartsWith("hf.ab 下载空间不足, 删除增量更新的旧包; Not enough space on "));
        AssertCached(8, s_shared8.Value);
    }

    /// <summary>
    /// A delta's .part continued: the built length its record names and the .part's own length
    /// (in chunks of the list, plus bytes), and a chunk of the kept bytes flipped.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int?> DeltaResumes => new()
    {
        // case, record: whole chunks + bytes, .part: whole chunks + bytes, flipped chunk
        { "record shorter than the .part", 3, 100, 6, 0, null },
        { "the .part shorter than the record", 8, 0, 4, 5000, null },
        { "a kept chunk flipped", 8, 0, 8, 0, 2 },
        { "nothing whole", 0, 9000, 0, 9000, null },
    };

    [Theory]
    [MemberData(nameof(DeltaResumes))]
    public void AnInterruptedDeltaContinuesAfterItsLastWholeChunkAndFetchesNothingTwice(string name, int recordChunks, int recordBytes,
        int partChunks, int partBytes, int? flipped)
    {
        byte[] good = s_bundle8.Value;
        var chunks = ChunkList.Create(new MemoryStream(good)).Chunks;
        long At(int whole, int bytes) => (whole == 0 ? 0 : chunks[whole - 1].Offset + chunks[whole - 1].Length) + bytes;
        // A base that holds only the last chunk, so every other chunk still to build is fetched.
        byte[] baseBytes = (byte[])good.Clone();
        foreach (var chunk in chunks.SkipLast(1)) baseBytes[chunk.Offset] ^= 0xFF;
        Directory.CreateDirectory(PathConfig.DownloadCacheFolderTemp);
        File.WriteAllBytes(BundleDownload.BasePath, baseBytes);
        byte[] part = good[..(int)At(partChunks, partBytes)];
        if (flipped is int f) part[(int)chunks[f].Offset] ^= 0xFF;
        File.WriteAllBytes(PartPath, part);
        ServeDelta(8, good);
        string url = _server.Url(BundlePath) + "?v=8";
        new PartialDownload(PathConfig.DownloadCacheFolderTemp).Save(new PartialDownloadRecord(8, url, good.Length, null, null,
            Sha256(ChunkListOf(good)), Delta: true, BuiltLength: At(recordChunks, recordBytes)));
        int kept = flipped ?? Math.Min(recordChunks, partChunks);
        using var scene = new ShellScene();

        Assert.True(Update(scene), name);

        var ranges = BundleRequests();
        Assert.StartsWith($"bytes={At(kept, 0)}-", ranges[0].Range);
        Assert.Equal(chunks[^1].Offset - At(kept, 0), ranges.Sum(r => r.BytesSent));
        AssertCached(8, good);
        Assert.Contains(scene.Log.Infos, l => l.StartsWith("hf.ab delta: ") && l.Contains($", {kept} chunks "));
    }

    [Fact]
    public void ADeltaShowsTheBytesItFetchesNotTheBundlesSize()
    {
        CacheVersion(7, s_shared7.Value);
        using var atRange = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        ServeDelta(8, s_shared8.Value, new FaultOptions
        {
            NotifyAfter = 1,
            Notify = () =>
            {
                atRange.Set();
                release.Wait(TimeSpan.FromSeconds(20));
            },
        });
        using var scene = new ShellScene();
        scene.Panel.Panel.Show("启动游戏", StaticUpdatePanelShowType.Circle);
        var task = GameInitiatorHelper.UpdateBundleAndStartupAsync();

        var barText = new System.Text.RegularExpressions.Regex(@"^delta (\d+\.\d)MB/(\d+\.\d)MB \d+\.\dMB/s$");
        scene.Host.RunUntil(() => atRange.IsSet && barText.IsMatch(scene.Panel.PercentText ?? ""), TimeSpan.FromSeconds(20));
        release.Set();
        Assert.True(scene.Run(task));

        var total = double.Parse(barText.Match(scene.Panel.PercentText).Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(total, 0, s_shared8.Value.Length / 4.0 / (1 << 20));
        Assert.Contains(scene.Log.Infos, l => l.StartsWith("下载hf.ab delta ", StringComparison.Ordinal) && barText.IsMatch(l["下载hf.ab ".Length..]));
    }
}
