/*
 * Runs the start-up's bundle update end to end against a local HTTP server. The constructor
 * empties the folders and serves a sound version 7, and each test then swaps in the answer or the
 * files on disk it is about. Most tests go through Update, which pumps the scene's frames and
 * hands each retry prompt to a callback; that callback usually mends the server and then presses
 * Retry or Close. Results are read from the server's recorded requests, the cache and download
 * folders, the panel's texts and the log. CDN root, folders, stall limit, free-space probe and
 * quit counter are process-wide, so the tests must run one after another and Dispose puts changed
 * values back.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tarnik.Engine;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

/// <summary>
/// The bundle update against a fault-injecting server: what reaches the cache is proven first, a
/// cache that cannot be used is fetched again, partial downloads continue, and every failure
/// reaches the player as the retry prompt with its cause.
/// </summary>
public sealed partial class BundleUpdateTests : IDisposable
{
    /// <summary>
    /// Compared with the path of a recorded request, which leaves out the query: the bundle is
    /// asked for with ?v=7 and still matches BundlePath.
    /// </summary>
    private const string ConfigPath = "/cdn/android/hybrid/hf/hybrid.bin";
    private const string BundlePath = "/cdn/android/hybrid/hf/hf.ab";
    /// <summary>
    /// The message is the same for each retryable failure; the cause stands in the panel's detail
    /// line. The text is also logged as an error of its own.
    /// </summary>
    private const string RetryText = "获取hf.ab失败!, 是否重新获取?";
    /// <summary>
    /// The quotes belong to the value, as HTTP writes an entity tag. A W/ before them would make it
    /// weak, and If-Range accepts only a strong one.
    /// </summary>
    private const string StrongETag = "\"hf-7\"";
    private const string LastModified = "Tue, 01 Dec 2026 10:00:00 GMT";

    // Large enough for several chunks, so a cut leaves part of it.
    private static readonly Lazy<byte[]> s_bundle = new(() => Bundle(7));
    /// <summary>
    /// Built once and shared by the tests, so the arrays must not be written to; Flipped works on a
    /// copy. Compare with this value and not with a new Bundle(8), whose signature would differ.
    /// </summary>
    private static readonly Lazy<byte[]> s_bundle8 = new(() => Bundle(8));

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own server and request
    /// list. The field is set before the constructor's body runs, which needs BaseUrl.
    /// </summary>
    private readonly FaultServer _server = FaultServer.Start();

    /// <summary>
    /// The folders outlive a test, so what an earlier one left is removed first. The default
    /// configuration announces neither hfSize nor hfSha256: only the bundle's own signature and
    /// version can prove it until a test calls ServeConfig again.
    /// </summary>
    public BundleUpdateTests()
    {
        ShellFolders.ClearHfCache();
        if (Directory.Exists(PathConfig.DownloadCacheFolderTemp)) Directory.Delete(PathConfig.DownloadCacheFolderTemp, recursive: true);
        RemoteConfig.SetCdnRootUrl(_server.BaseUrl + "cdn");
        ServeConfig(7);
        ServeBundle(new FaultOptions { Body = s_bundle.Value });
    }

    public void Dispose()
    {
        _server.Dispose();
        // The count is static. Without the reset, a test that expects exactly one quit request
        // would also count those of earlier tests.
        App.ResetQuitRequests();
        BundleDownload.StallTimeoutSeconds = 60;
        FreeSpace.FreeBytesOf = s_realFreeSpace;
        if (File.Exists(ShippedBundlePath)) File.Delete(ShippedBundlePath);
    }

    /// <summary>
    /// The constructor's use of s_bundle sets off the static initialisers, so the real probe is
    /// taken before a test body of this class replaces it.
    /// </summary>
    private static readonly Func<string, long> s_realFreeSpace = FreeSpace.FreeBytesOf;

    /// <summary>
    /// Two calls with the same version give the same length but other bytes, because each signing
    /// yields a new signature. The default padding of 1 &lt;&lt; 20 adds 1,048,576 bytes; tests
    /// that need no partial download can pass less.
    /// </summary>
    private static byte[] Bundle(long version, int padding = 1 << 20) =>
        TestBundle.Create(BuildSettings.BundleSigningKeyFile, GameBaseSetting.FileCryptKey, padding, contentVersion: version);

    /// <summary>
    /// Gives 64 lower-case hex digits, the form in which hfSha256 is served.
    /// </summary>
    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Written by hand so that a field that is not given is absent instead of null. ServeConfig(7,
    /// 100) serves version 7 with "hfSize":100 and no hash field. A later call replaces the answer
    /// of an earlier one. The values are not escaped, so the hashes must be free of quotes.
    /// </summary>
    private byte[] ServeConfig(long version, long? size = null, string sha256 = null, string chunksSha256 = null)
    {
        string json = "{\"version\":" + version + ",\"reservedData\":\"r\",\"aotDllAbNames\":[\"a\",\"b\"]"
            + (size is long s ? ",\"hfSize\":" + s : "") + (sha256 != null ? ",\"hfSha256\":\"" + sha256 + "\"" : "")
            + (chunksSha256 != null ? ",\"hfChunksSha256\":\"" + chunksSha256 + "\"" : "") + "}";
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        _server.Serve(ConfigPath, new FaultOptions { Body = bytes });
        // The exact bytes, for a comparison with the mark file, which must hold hybrid.bin as it
        // was served.
        return bytes;
    }

    private void ServeBundle(FaultOptions options) => _server.Serve(BundlePath, options);

    /// <summary>
    /// Lists names only, subfolders included, so a leftover folder shows up too. The ordinal order
    /// makes the lists comparable whatever order the file system gives, and a missing folder counts
    /// as empty.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray() : [];

    private static string[] CacheFiles() => Files(ShellFolders.HfCache);

    private static string[] TempFiles() => Files(PathConfig.DownloadCacheFolderTemp);

    /// <summary>
    /// A copy in order of arrival, over all starts of the test: index 1 is the second bundle
    /// request, even when another scene made it.
    /// </summary>
    private FaultRequest[] BundleRequests() => _server.Requests.Where(r => r.Path == BundlePath).ToArray();

    private static string PartPath => PathConfig.DownloadCacheFolderTemp + "/hf.ab.part";

    // Runs the step's frames to its end, answering each prompt with atPrompt; the step's result.
    internal static bool Update(ShellScene scene, Action<ShellScene> atPrompt = null)
    {
        // The probe counts over the whole process, so only the difference from this value tells
        // that this start ran.
        int started = StartProbe.FirstFrames;
        // As the start-up shows it before this step.
        scene.Panel.Panel.Show("启动游戏", StaticUpdatePanelShowType.Circle);
        var task = GameInitiatorHelper.UpdateBundleAndStartupAsync();
        while (true)
        {
            // Returns to the loop when the step ends or when it waits for an answer, since the
            // task cannot complete while a prompt is open.
            scene.Host.RunUntil(() => task.IsCompleted || scene.Panel.MsgBoxShown, TimeSpan.FromSeconds(20));
            if (task.IsCompleted) break;
            // A prompt that the test did not expect fails here. A callback must press Retry or
            // Close, or the loop finds the same box again and calls it once more.
            Assert.NotNull(atPrompt);
            atPrompt(scene);
        }
        // The step's result can come before the started bundle has drawn a frame. Waiting for it
        // here keeps a late first frame from being counted in a following start.
        if (task.Result) scene.Host.RunUntil(() => StartProbe.FirstFrames == started + 1, TimeSpan.FromSeconds(5));
        return task.Result;
    }

    /// <summary>The retry prompt with <paramref name="words"/> in its detail line, and <paramref name="technical"/>, when given, in an error line of the log.</summary>
    private static void AssertRetryPrompt(ShellScene scene, string words, string technical = null)
    {
        Assert.Equal("错误", scene.Panel.Title);
        Assert.Equal(RetryText, scene.Panel.Message);
        // Only a part of the detail line is compared, so that callers can leave out amounts they
        // cannot know, such as the real free space. A caller that needs the exact line compares it
        // as well.
        Assert.Contains(words, scene.Panel.Detail);
        Assert.True(scene.Panel.RetryShown && scene.Panel.CloseShown);
        if (technical != null) Assert.Contains(scene.Log.Errors, l => l.Contains(technical, StringComparison.Ordinal));
    }

    [Fact]
    public void AFirstStartStreamsProvesAndCachesTheBundleThenTheMark()
    {
        // Size and hash are both announced here, so the sound bundle has to pass these checks as
        // well as the signature.
        byte[] config = ServeConfig(7, s_bundle.Value.Length, Sha256(s_bundle.Value));
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        // The whole list is compared: one request for the configuration, then one for the bundle,
        // and nothing else.
        Assert.Equal([ConfigPath, BundlePath], _server.Requests.Select(r => r.Path));
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        Assert.Empty(TempFiles());
        Assert.Equal(s_bundle.Value, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        // The mark is a byte-for-byte copy of hybrid.bin, with the version in its name.
        Assert.Equal(config, File.ReadAllBytes(ShellFolders.HfCache + "/hybridMark_7.mark"));
        Assert.Equal(s_bundle.Value.Length, RemoteConfig.HybridConfigRemote.hfSize);
        Assert.Equal("ver:7", scene.Panel.VersionText);
        // The probe's lines and the progress lines vary from run to run and are left out; the two
        // that remain must be there in this order.
        Assert.Equal(["远程hf.ab版本:7", "更新hf........"], scene.Log.Infos.Where(l => !l.StartsWith("StartProbe") && !l.StartsWith("下载hf.ab ")));
        Assert.False(scene.Panel.MsgBoxShown);
        Assert.True(scene.Panel.SpinnerShown);
    }

    [Fact]
    public void ASecondStartWithTheSameVersionProvesTheCacheAndRequestsOnlyTheConfiguration()
    {
        using (var first = new ShellScene()) Assert.True(Update(first));
        // Only the mark's name carries the version that counts. The start below still accepts the
        // cache, which shows that the content is not compared.
        File.WriteAllText(ShellFolders.HfCache + "/hybridMark_7.mark", "other content");
        // The server's list goes on over both starts, so the requests of the first one are skipped
        // below.
        int requests = _server.Requests.Count;

        using var scene = new ShellScene();
        Assert.True(Update(scene));

        Assert.Equal([ConfigPath], _server.Requests.Skip(requests).Select(r => r.Path));
        Assert.DoesNotContain("更新hf........", scene.Log.Infos);
    }

    [Fact]
    public void ANewVersionEmptiesTheCacheBeforeTheFirstDownload()
    {
        // A subfolder as well as files, so that emptying the cache has to remove folders too.
        Directory.CreateDirectory(ShellFolders.HfCache + "/old");
        File.WriteAllText(ShellFolders.HfCache + "/hf.ab", "old bundle");
        File.WriteAllText(ShellFolders.HfCache + "/hybridMark_3.mark", "{\"version\":3}");
        string[] seenAtDownload = null;
        // The hook runs on the server's side once the first byte is out, and so sees the cache
        // while the download is under way. If it were not called, the array would stay null and
        // Assert.Empty would fail.
        ServeBundle(new FaultOptions { Body = s_bundle.Value, NotifyAfter = 1, Notify = () => seenAtDownload = CacheFiles() });
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.Empty(seenAtDownload);
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
    }

    /// <summary>
    /// The player reads the same words whether length, hash, signature, decryption or version
    /// failed; the log line tells them apart.
    /// </summary>
    private const string Damaged = "Downloaded file is damaged";

    /// <summary>
    /// One decimal with a point in any culture, as the panel writes it: 1,572,864 bytes give "1.5".
    /// </summary>
    private static string Mb(long bytes) => (bytes / (double)(1 << 20)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Answers that must never be cached: the words the prompt's detail line gives, the technical
    /// cause the log keeps, and whether the .part stays to be continued.
    /// </summary>
    public static TheoryData<string, string, string, bool> Faults => new()
    {
        { "flipped bit", Damaged, "signature does not verify", false },
        { "captive-portal page with 200", Damaged, "does not decrypt with the bundle key", false },
        { "captive-portal page with 200, hfSize and hfSha256", Damaged, "length 52 bytes, expected ", false },
        { "empty 200", Damaged, "empty file", false },
        { "empty 200, hfSize and hfSha256", Damaged, "length 0 bytes, expected ", false },
        { "300", "Server answered 300", "HTTP/1.1 300 Multiple Choices", false },
        { "302 without Location", "Server answered 302", "HTTP/1.1 302 Found", false },
        // {kb} and {mb}: the size the .part kept, in the unit of the whole, or of the half kept when no length is known.
        // Without a validator or hfSha256 the next attempt cannot continue it.
        { "cut short without Content-Length", "Connection lost after {kb} KB; retry starts over", "请求失败 url = ", true },
        { "ended short of hfSize without Content-Length", "Connection lost after {mb} of " + Mb(s_bundle.Value.Length) + " MB; retry starts over", "The body ended at", true },
        { "shorter than hfSize by its Content-Length", Damaged, "bytes, expected", false },
        { "another version's signed bundle", Damaged, "content version 8, expected 7", false },
        { "longer than hfSize", Damaged, "longer than the limit", false },
        { "SHA-256 other than hfSha256", Damaged, "SHA-256 differs from the announced hfSha256", false },
    };

    /// <summary>
    /// Gives the body and status only; the test announces size or hash by the same name. "flipped
    /// bit" and "SHA-256 other than hfSha256" serve the same bytes, but the second announces a
    /// hash, so the hash check reports it and not the signature. A new name in Faults needs an arm
    /// here, or it throws.
    /// </summary>
    private FaultOptions FaultFor(string name)
    {
        byte[] good = s_bundle.Value;
        return name switch
        {
            "flipped bit" => new FaultOptions { Body = good, FlipAt = [good.Length / 2] },
            "captive-portal page with 200" or "captive-portal page with 200, hfSize and hfSha256" =>
                new FaultOptions { Body = "<html><body>Please log in to the Wi-Fi</body></html>"u8.ToArray() },
            "empty 200" or "empty 200, hfSize and hfSha256" => new FaultOptions { Body = [] },
            "300" => new FaultOptions { Body = good, Status = 300 },
            "302 without Location" => new FaultOptions { Body = good, Status = 302 },
            "cut short without Content-Length" => new FaultOptions { Body = good, Chunked = true, CutAfter = good.Length / 2 },
            "ended short of hfSize without Content-Length" => new FaultOptions { Body = good, Chunked = true, EndAfter = good.Length / 2 },
            "shorter than hfSize by its Content-Length" => new FaultOptions { Body = good[..(good.Length / 2)] },
            "another version's signed bundle" => new FaultOptions { Body = s_bundle8.Value },
            "longer than hfSize" => new FaultOptions { Body = [.. good, .. new byte[16]] },
            "SHA-256 other than hfSha256" => new FaultOptions { Body = good, FlipAt = [good.Length / 2] },
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyAnswerIsNeverCachedAndARetryAfterTheServerIsFixedStarts(string name, string words, string cause, bool partKept)
    {
        // These faults can only be seen against an announced size, which the constructor's
        // configuration lacks.
        if (name is "longer than hfSize" or "ended short of hfSize without Content-Length" or "shorter than hfSize by its Content-Length")
            ServeConfig(7, s_bundle.Value.Length);
        // The hash without a size, so that the length cannot be what rejects the answer.
        if (name == "SHA-256 other than hfSha256") ServeConfig(7, sha256: Sha256(s_bundle.Value));
        if (name.EndsWith(", hfSize and hfSha256", StringComparison.Ordinal)) ServeConfig(7, s_bundle.Value.Length, Sha256(s_bundle.Value));
        ServeBundle(FaultFor(name));
        using var scene = new ShellScene();
        int prompts = 0;

        Assert.True(Update(scene, s =>
        {
            prompts++;
            // Read while the prompt is open, because the .part is gone once the retry succeeds.
            // How many bytes arrived before the cut is not fixed, so the expected text is made
            // from the file itself.
            long kept = partKept ? new FileInfo(PartPath).Length : 0;
            // A .part of 524,288 bytes gives "512" for {kb} and "0.5" for {mb}. The filled-in
            // words are kept in the parameter, since the check of the log after the run needs them
            // too.
            words = words.Replace("{mb}", Mb(kept)).Replace("{kb}", (kept / 1024.0).ToString("0", System.Globalization.CultureInfo.InvariantCulture));
            AssertRetryPrompt(s, words, cause);
            // Exact, where AssertRetryPrompt only looks for a part of the line.
            Assert.Equal(words, s.Panel.Detail);
            Assert.Empty(CacheFiles());
            Assert.Equal(partKept, File.Exists(PartPath));
            // The server is mended before the press, as the retry may send its request at once.
            ServeBundle(new FaultOptions { Body = s_bundle.Value });
            s.Panel.PressRetry();
        }), name);

        Assert.Equal(1, prompts);
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        Assert.Equal(s_bundle.Value, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.Empty(TempFiles());
        // The prompt's text exactly, and its cause in the player's words on the line after it.
        var errors = scene.Log.Errors.ToList();
        // The prompt's text is logged as a line of its own, and the cause must be the very next
        // one.
        int prompt = errors.IndexOf(RetryText);
        Assert.True(prompt >= 0 && prompt + 1 < errors.Count, string.Join("\n", errors));
        Assert.Equal("原因: " + words, errors[prompt + 1]);
    }

    // While the start holds version 7's hybrid.bin, the server already sends version 8's bundle:
    // every attempt at 7 fails until hybrid.bin is asked for again.
    [Theory]
    [InlineData("republished", true)]
    [InlineData("unreachable at the retry", false)]
    public void ARetryAsksForHybridBinAgainAndStartsOverWhenANewVersionWasPublished(string name, bool republished)
    {
        byte[] good8 = s_bundle8.Value;
        // Version 7 is announced while version 8 is sent. Both bundles have the same length, so
        // the size check passes and the hash is what fails.
        ServeConfig(7, s_bundle.Value.Length, Sha256(s_bundle.Value));
        ServeBundle(new FaultOptions { Body = good8 });
        using var scene = new ShellScene();
        int prompts = 0;

        Assert.True(Update(scene, s =>
        {
            // A second prompt would be the same failure again, at every retry.
            Assert.Equal(1, ++prompts);
            AssertRetryPrompt(s, Damaged, "SHA-256 differs from the announced hfSha256");
            if (republished)
            {
                // The retry then reads version 8 and the bundle already on the server fits it, so
                // the second attempt must succeed.
                ServeConfig(8, good8.Length, Sha256(good8));
            }
            else
            {
                // The retry cannot read hybrid.bin, and the start has to go on with the version 7
                // it already holds. The bundle is mended at the same time, so that this attempt
                // can pass.
                _server.Serve(ConfigPath, new FaultOptions { Status = 503 });
                ServeBundle(new FaultOptions { Body = s_bundle.Value });
            }
            s.Panel.PressRetry();
        }), name);

        // In both cases the retry asks for hybrid.bin before it asks for the bundle again, even
        // when that request fails.
        Assert.Equal([ConfigPath, BundlePath, ConfigPath, BundlePath], _server.Requests.Select(r => r.Path));
        Assert.Equal(["hf.ab", republished ? "hybridMark_8.mark" : "hybridMark_7.mark"], CacheFiles());
        Assert.Equal(republished ? good8 : s_bundle.Value, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.Equal(republished, scene.Log.Infos.Contains("远程hf.ab版本:8"));
    }

    [Fact]
    public void AFailureAnsweredWithCloseGivesFalseCachesNothingAndQuits()
    {
        ServeBundle(new FaultOptions { Status = 404 });
        using var scene = new ShellScene();

        Assert.False(Update(scene, s =>
        {
            AssertRetryPrompt(s, "Server answered 404", "HTTP/1.1 404 Not Found");
            s.Panel.PressClose();
        }));

        // Close asks the application to quit once, besides ending the step with false.
        Assert.Equal(1, App.QuitRequests);
        // The cache folder itself stays; only its content must be missing.
        Assert.True(Directory.Exists(ShellFolders.HfCache));
        Assert.Empty(CacheFiles());
        // One request means that nothing is repeated until the player chooses Retry.
        Assert.Single(BundleRequests());
        Assert.Contains("请求失败 url = " + _server.BaseUrl + "cdn/android/hybrid/hf/hf.ab?v=7; Error = HTTP/1.1 404 Not Found", scene.Log.Errors);
    }

    /// <summary>A mark beside a bundle that cannot be used: what is written there before the start.</summary>
    public static TheoryData<string, string> CacheFaults => new()
    {
        { "missing hf.ab", "file missing" },
        { "short hf.ab", "length" },
        { "damaged hf.ab", "signature does not verify" },
        { "hf.ab signed with another key", "signature does not verify" },
        { "hf.ab of another version", "content version 8, expected 7" },
    };

    [Theory]
    [MemberData(nameof(CacheFaults))]
    public void ACachedBundleThatCannotBeUsedIsDownloadedOnceAgainAndStarts(string name, string cause)
    {
        // Only the short file needs the size, so that its length is the cause. The other cases run
        // without it and are rejected by a missing file, the signature or the version.
        ServeConfig(7, name == "short hf.ab" ? s_bundle.Value.Length : null);
        Directory.CreateDirectory(ShellFolders.HfCache);
        // The mark makes the cache look current. Without it the start would see no cached version
        // 7 and the bundle beside it would not be put to the test.
        File.WriteAllText(ShellFolders.HfCache + "/hybridMark_7.mark", "{\"version\":7}");
        byte[] cached = name switch
        {
            "missing hf.ab" => null,
            "short hf.ab" => s_bundle.Value[..^32],
            "damaged hf.ab" => Flipped(s_bundle.Value, s_bundle.Value.Length / 2),
            "hf.ab signed with another key" => SignedWithAnotherKey(),
            "hf.ab of another version" => s_bundle8.Value,
            _ => throw new ArgumentException(name),
        };
        if (cached != null) File.WriteAllBytes(ShellFolders.HfCache + "/hf.ab", cached);
        using var scene = new ShellScene();

        Assert.True(Update(scene), name);

        Assert.Single(BundleRequests());
        // The rejected cache is reported in the log only; the download that follows needs no
        // answer from the player.
        Assert.Contains(scene.Log.Errors, l => l.StartsWith("缓存hf.ab 无法使用 path = " + ShellFolders.HfCache + "/hf.ab; ") && l.Contains(cause));
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        Assert.Equal(s_bundle.Value, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.False(scene.Panel.MsgBoxShown);
    }

    /// <summary>
    /// Works on a copy because the bundles are shared between tests. XOR with 0xFF turns over all
    /// eight bits, so the byte surely differs (0x41 becomes 0xBE) and the length stays. The index
    /// must lie within the array.
    /// </summary>
    private static byte[] Flipped(byte[] bytes, int at)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[at] ^= 0xFF;
        return copy;
    }

    /// <summary>
    /// Version and encryption key are the right ones, so that decryption passes and only the
    /// signature can fail. TestBundle.Create reads its key from a file: a new P-256 key goes to a
    /// uniquely named temporary file, which is deleted even if the creation throws.
    /// </summary>
    private static byte[] SignedWithAnotherKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = Path.Combine(Path.GetTempPath(), "tarnik-other-key-" + Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(pem, key.ExportPkcs8PrivateKeyPem());
        try { return TestBundle.Create(pem, GameBaseSetting.FileCryptKey, 1 << 10, contentVersion: 7); }
        finally { File.Delete(pem); }
    }

    /// <summary>A file where a folder of the cache must be, relative to the data folder: it would fail every download of every start.</summary>
    [Theory]
    [InlineData("assetbundles")]
    [InlineData("assetbundles/android/hybrid/hf")]
    [InlineData("assetbundles/android/DownloadTemp")]
    public void AFileWhereACacheFolderMustBeIsDeletedAndTheDownloadStarts(string inTheWay)
    {
        using var scene = new ShellScene();
        // After the scene, which prepares the cache root.
        string dataFolder = Path.GetFullPath(App.PersistentDataPath);
        Directory.Delete(Path.Combine(dataFolder, "assetbundles"), recursive: true);
        string file = Path.Combine(dataFolder, inTheWay);
        // For the deeper cases the folders above the file must exist, as the tree has just been
        // deleted. For "assetbundles" this is the data folder itself, and the call changes
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        File.WriteAllText(file, "not a folder");

        Assert.True(Update(scene), inTheWay);

        // The removal is logged with the full path, which is why the data folder was made absolute
        // above.
        Assert.Contains("删除占用缓存目录的文件 path = " + file, scene.Log.Errors);
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        Assert.Single(BundleRequests());
        Assert.False(scene.Panel.MsgBoxShown);
    }

    /// <summary>A folder under the name of the .part or of its record: it too would fail every download of every start.</summary>
    [Theory]
    [InlineData("hf.ab.part", false)]
    [InlineData("hf.ab.part", true)]
    [InlineData("hf.ab.part.json", false)]
    public void AFolderWhereThePartOrItsRecordMustBeIsDeletedAndTheDownloadStarts(string name, bool withRecord)
    {
        using var scene = new ShellScene();
        // The inner folder makes the one in the way non-empty, so a delete that is not recursive
        // would fail on it.
        Directory.CreateDirectory(Path.Combine(PathConfig.DownloadCacheFolderTemp, name, "inside"));
        // With a record of the right version and URL the folder looks like a .part that can be
        // continued; without one it is just a stray entry. Both ways must end in a single
        // download.
        if (withRecord)
            File.WriteAllText(Path.Combine(PathConfig.DownloadCacheFolderTemp, "hf.ab.part.json"),
                $"{{\"Version\":7,\"Url\":\"{_server.Url(BundlePath)}?v=7\",\"Length\":null,\"ETag\":null,\"LastModified\":null}}");

        Assert.True(Update(scene), name);

        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        Assert.Empty(TempFiles());
        Assert.Single(BundleRequests());
        Assert.False(scene.Panel.MsgBoxShown);
    }

    [Fact]
    public void AProvenBundleWhoseStartTemplateIsMissingIsDamaged()
    {
        // A complete first start leaves a valid mark and cache, of which only hf.ab is replaced
        // below.
        using (var first = new ShellScene()) Assert.True(Update(first));
        // Signed for version 7 but without its start object: proven, yet it cannot start.
        var writer = new Tarnik.Engine.Assets.AssetBundleWriter()
            .AddText(TestBundle.TnfAsset, TestBundle.TnfImage)
            .AddText(TestBundle.HfAsset, TestBundle.HfImage);
        // Signed with the build's key for version 7 and encrypted with the right key, so each
        // proof passes and the fault appears only when the start object is loaded.
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(BuildSettings.BundleSigningKeyFile));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(GameBaseSetting.FileCryptKey);
        File.WriteAllBytes(ShellFolders.HfCache + "/hf.ab", aes.EncryptEcb(writer.ToArray(key, 7), PaddingMode.PKCS7));

        using var scene = new ShellScene();
        // No callback is given: this error ends the step with false and offers no retry, and a
        // prompt would fail the test in Update.
        Assert.False(Update(scene));

        Assert.Equal("严重错误", scene.Panel.Title);
        Assert.Equal("hf.ab 内容已损坏!", scene.Panel.Message);
        Assert.Contains("HFInit.prefab", scene.Panel.Detail);
    }

    /// <summary>How a cut download continues: the validator the server sends, whether hybrid.bin carries the hash, and what the next request asks.</summary>
    public static TheoryData<string, bool, bool> Resumes => new()
    {
        // case, hfSha256 announced, expect a range request
        { "strong ETag", false, true },
        { "weak ETag and Last-Modified", false, true },
        { "no validator, hash announced", true, true },
        { "no validator, no hash", false, false },
        { "strong ETag, server ignores ranges", false, true },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void ARetryContinuesACutDownloadWhereItCan(string name, bool hashAnnounced, bool expectRange)
    {
        byte[] good = s_bundle.Value;
        ServeConfig(7, sha256: hashAnnounced ? Sha256(good) : null);
        // The validators stay the same for both answers, as for a file that did not change between
        // them. The two cases without a validator share the last arm and differ only in the
        // announced hash.
        var served = name switch
        {
            "strong ETag" or "strong ETag, server ignores ranges" => new FaultOptions { Body = good, ETag = StrongETag },
            "weak ETag and Last-Modified" => new FaultOptions { Body = good, ETag = "W/\"hf-7\"", LastModified = LastModified },
            _ => new FaultOptions { Body = good },
        };
        ServeBundle(served with { CutAfter = good.Length / 2 });
        using var scene = new ShellScene();
        long kept = 0;

        Assert.True(Update(scene, s =>
        {
            // Taken from the disk, because the .part can hold fewer bytes than the server sent
            // before the cut.
            kept = new FileInfo(PartPath).Length;
            ServeBundle(name == "strong ETag, server ignores ranges" ? served with { HonourRange = false } : served);
            s.Panel.PressRetry();
        }), name);

        var requests = BundleRequests();
        Assert.Equal(2, requests.Length);
        var second = requests[1];
        Assert.True(kept > 0);
        // The range starts at the first missing byte: with 1,000 bytes kept (0 to 999) it reads
        // "bytes=1000-".
        Assert.Equal(expectRange ? $"bytes={kept}-" : null, second.Range);
        // If-Range needs a strong validator, so a weak ETag gives way to Last-Modified. With
        // neither, the range goes out unconditionally, and the announced hash must prove the
        // joined file at the end.
        string expectedIfRange = name switch
        {
            "strong ETag" or "strong ETag, server ignores ranges" => StrongETag,
            "weak ETag and Last-Modified" => LastModified,
            _ => null,
        };
        Assert.Equal(expectedIfRange, second.IfRange);
        bool continued = expectRange && name != "strong ETag, server ignores ranges";
        // A server that ignores the range sends the whole body, and the .part has to be started
        // anew instead of appended to. Otherwise only the rest is sent: 600 bytes of 1,000 when
        // 400 were kept.
        Assert.Equal(continued ? good.Length - kept : good.Length, second.BytesSent);
        Assert.Equal(good, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.Empty(TempFiles());
    }

    /// <summary>
    /// What the server answers to the range of a retry after a cut: the words of the prompt, the
    /// cause in the log, and whether the .part stays to be continued.
    /// </summary>
    public static TheoryData<string, string, string, bool> RangeAnswers => new()
    {
        { "416", "Server answered 416", "HTTP/1.1 416 Range Not Satisfiable", false },
        { "500", "Server answered 500", "HTTP/1.1 500 Internal Server Error", true },
        { "206 at another start", Damaged, "does not start at the requested byte", false },
    };

    [Theory]
    [MemberData(nameof(RangeAnswers))]
    public void ARangeAnswerThatCannotContinueThePartStartsOverAndAPassingOneKeepsIt(string name, string words, string cause, bool partKept)
    {
        byte[] good = s_bundle.Value;
        var served = new FaultOptions { Body = good, ETag = StrongETag };
        // The ETag makes the .part one that can be continued, so the retry after this cut does
        // send a range.
        ServeBundle(served with { CutAfter = good.Length / 2 });
        using var scene = new ShellScene();
        int prompts = 0;
        long kept = 0;

        Assert.True(Update(scene, s =>
        {
            prompts++;
            // The first prompt comes from the cut and only sets up the faulty range answer. The
            // second one is the failure under test, and after it the server is sound.
            if (prompts == 1)
            {
                kept = new FileInfo(PartPath).Length;
                ServeBundle(name switch
                {
                    "416" => served with { Status = 416 },
                    "500" => served with { Status = 500 },
                    _ => served with { ClaimedRangeStart = 0 },
                });
            }
            else
            {
                AssertRetryPrompt(s, words, cause);
                Assert.Equal(partKept, File.Exists(PartPath));
                ServeBundle(served);
            }
            s.Panel.PressRetry();
        }), name);

        Assert.Equal(2, prompts);
        var requests = BundleRequests();
        Assert.Equal(3, requests.Length);
        Assert.Equal($"bytes={kept}-", requests[1].Range);
        // The last request shows what the failure did to the .part. A 500 says nothing about the
        // kept bytes, so they are continued; after a 416 or a wrong start they are dropped and the
        // download begins at 0.
        Assert.Equal(partKept ? $"bytes={kept}-" : null, requests[2].Range);
        Assert.Equal(good, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.Empty(TempFiles());
    }

    /// <summary>A .part as long as the bundle, with its record, as a kill after the last byte or a failed move leaves it.</summary>
    public static TheoryData<string, bool> WholeParts => new()
    {
        // case, whether it is fetched again
        { "sound", false },
        { "sound, hash announced", false },
        { "flipped byte", true },
        { "another version's bundle", true },
        // Proven, but not the announced bytes: the signature of a second signing differs.
        { "signed again, hash announced", true },
    };

    [Theory]
    [MemberData(nameof(WholeParts))]
    public void AWholePartIsProvenFromDiskAndFetchedAgainOnlyWhenItFails(string name, bool fetched)
    {
        byte[] good = s_bundle.Value;
        // The size is announced in each case, the hash only where the name ends with it.
        ServeConfig(7, good.Length, name.EndsWith("hash announced", StringComparison.Ordinal) ? Sha256(good) : null);
        Directory.CreateDirectory(PathConfig.DownloadCacheFolderTemp);
        byte[] part = name switch
        {
            "flipped byte" => Flipped(good, good.Length / 2),
            "another version's bundle" => Bundle(8),
            "signed again, hash announced" => Bundle(7),
            _ => good,
        };
        // A .part of another length would be continued or refused for its length, and the proof of
        // its content would not be reached.
        Assert.Equal(good.Length, part.Length);
        File.WriteAllBytes(PartPath, part);
        // The record ties the .part to version 7 and its URL, and its Length equals the file's
        // size, which marks the download as complete.
        File.WriteAllText(PartPath + ".json", "{\"Version\":7,\"Url\":\"" + _server.BaseUrl + "cdn/android/hybrid/hf/hf.ab?v=7\",\"Length\":"
            + good.Length + ",\"ETag\":null,\"LastModified\":null}");
        using var scene = new ShellScene();

        Assert.True(Update(scene), name);

        var requests = BundleRequests();
        Assert.Equal(fetched ? 1 : 0, requests.Length);
        // A .part that failed its proof is not continued: the new request asks for the whole file.
        if (fetched) Assert.Null(requests[0].Range);
        Assert.Equal(good, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        Assert.Empty(TempFiles());
        Assert.False(scene.Panel.MsgBoxShown);
    }

    [Fact]
    public void ADownloadFolderHeldByAnotherProcessAsksAndARetryAfterItIsFreeStarts()
    {
        Directory.CreateDirectory(PathConfig.DownloadCacheFolderTemp);
        // FileShare.None keeps the lock file from being opened a second time, as a running
        // download would. DeleteOnClose removes it when the test lets go, so it does not count
        // among the leftovers.
        var other = new FileStream(PathConfig.DownloadCacheFolderTemp + "/" + DownloadLock.FileName, FileMode.OpenOrCreate,
            FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        using var scene = new ShellScene();
        int prompts = 0;

        Assert.True(Update(scene, s =>
        {
            prompts++;
            AssertRetryPrompt(s, "Another process is downloading into " + PathConfig.DownloadCacheFolderTemp);
            // The lock is taken before the network is used, so a start that does not get it sends
            // no bundle request.
            Assert.Empty(BundleRequests());
            other.Dispose();
            s.Panel.PressRetry();
        }));

        Assert.Equal(1, prompts);
        Assert.Single(BundleRequests());
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void TheNextStartContinuesAPartOfTheSameVersionAndDiscardsOneOfAnother()
    {
        byte[] good = s_bundle.Value;
        var served = new FaultOptions { Body = good, ETag = StrongETag };
        ServeBundle(served with { CutAfter = good.Length / 2 });
        using (var first = new ShellScene())
            Assert.False(Update(first, s => s.Panel.PressClose()));
        // Close after a broken connection keeps the .part and its record; the next start needs
        // both to continue.
        long kept = new FileInfo(PartPath).Length;
        Assert.Equal(["hf.ab.part", "hf.ab.part.json"], TempFiles());

        // The same version: continued.
        ServeBundle(served with { CutAfter = good.Length * 3 / 4 - kept });
        // The cut of this answer counts from the range's start, hence the subtraction: with 1,000
        // bytes and 400 kept, 350 more bring the .part to 750.
        using (var second = new ShellScene())
            Assert.False(Update(second, s => s.Panel.PressClose()));
        Assert.Equal($"bytes={kept}-", BundleRequests()[1].Range);

        // Another version: the part goes, the download starts at 0.
        ServeConfig(8);
        // The other tag belongs to the other bundle. The version in the record already rules out a
        // continuation, so no range may be sent.
        ServeBundle(new FaultOptions { Body = s_bundle8.Value, ETag = "\"hf-8\"" });
        using (var third = new ShellScene())
            Assert.True(Update(third));
        Assert.Null(BundleRequests()[2].Range);
        Assert.Equal(["hf.ab", "hybridMark_8.mark"], CacheFiles());
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void ADownloadThatStallsFailsAtTheStallLimit()
    {
        // Shortened from 60 seconds to keep the test quick; Dispose sets it back.
        BundleDownload.StallTimeoutSeconds = 1;
        ServeBundle(new FaultOptions { Body = s_bundle.Value, StallAfter = 1000 });
        using var scene = new ShellScene();

        Assert.False(Update(scene, s =>
        {
            AssertRetryPrompt(s, "No answer for 1 s", "Request timeout: no data for 1 s");
            s.Panel.PressClose();
        }));
        // A stall leaves the received bytes in place even after Close, so a later start can use
        // them.
        Assert.True(File.Exists(PartPath));
    }

    [Fact]
    public void TooLittleFreeSpaceAsksBeforeAnyRequestAndARetryChecksAgain()
    {
        // The announced size lets the space check work before a request is made.
        ServeConfig(7, s_bundle.Value.Length);
        // 10 << 20 is 10,485,760 bytes, the "10 MB free" of the prompt.
        FreeSpace.FreeBytesOf = _ => 10L << 20;
        using var scene = new ShellScene();
        int prompts = 0;

        Assert.True(Update(scene, s =>
        {
            prompts++;
            // The need is the bundle plus the margin, rounded up to whole megabytes, so the prompt
            // does not name too little: 1,048,577 bytes read as 2 MB.
            long needMb = (long)Math.Ceiling((s_bundle.Value.Length + BundleDownload.SpaceMargin) / (double)(1 << 20));
            AssertRetryPrompt(s, $"Not enough disk space: need {needMb} MB, 10 MB free", $"Not enough space on {PathConfig.DownloadCacheFolderTemp}: need {needMb} MB, free 10 MB");
            Assert.Empty(BundleRequests());
            // The first retry meets the same full disk and must ask again, which shows that the
            // probe is called at each attempt. Space is given back only at the second prompt.
            if (prompts == 2) FreeSpace.FreeBytesOf = s_realFreeSpace;
            s.Panel.PressRetry();
        }));

        Assert.Equal(2, prompts);
        Assert.Single(BundleRequests());
    }

    [Fact]
    public void ADiskThatFillsDuringTheWriteAsksAndCloseDeletesThePart()
    {
        // The .part is a link to /dev/full, which fails every write with "No space left on device".
        if (!File.Exists("/dev/full")) return;
        Directory.CreateDirectory(PathConfig.DownloadCacheFolderTemp);
        File.CreateSymbolicLink(PartPath, "/dev/full");
        // The record makes the link count as a .part of this version to be continued. Were it
        // discarded, the download would write to an ordinary file and the disk would not seem
        // full.
        File.WriteAllText(PartPath + ".json", "{\"Version\":7,\"Url\":\"" + _server.BaseUrl + "cdn/android/hybrid/hf/hf.ab?v=7\"}");
        using var scene = new ShellScene();
        int prompts = 0;

        Assert.False(Update(scene, s =>
        {
            prompts++;
            AssertRetryPrompt(s, "Disk full while writing " + Path.GetFullPath(PartPath));
            Assert.True(File.Exists(PartPath), "the .part is kept for a retry after freeing space");
            // Retry first, to show that the kept .part meets the same error again; Close then ends
            // the step.
            if (prompts == 1) s.Panel.PressRetry();
            else s.Panel.PressClose();
        }));

        Assert.Equal(2, prompts);
        // Unlike after a stall or a lost connection, Close removes the .part and its record here,
        // which gives the space back.
        Assert.Empty(TempFiles());
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void AHybridBinLargerThanTheShellsLimitFailsLikeAFailedRequest()
    {
        // One byte over the limit, the smallest body that must be refused.
        _server.Serve(ConfigPath, new FaultOptions { Body = new byte[BuildSettings.ShellFetchMaxBytes + 1] });
        using var scene = new ShellScene();

        // A failure to get hybrid.bin ends the step with false and without a retry prompt, so no
        // callback is passed.
        Assert.False(Update(scene));

        Assert.Equal("获取远程hybrid.bin 失败!", scene.Panel.Message);
        Assert.Contains("limit of " + BuildSettings.ShellFetchMaxBytes + " bytes", scene.Panel.Detail);
        Assert.Empty(BundleRequests());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDownloadShowsTheBarWithSizesAndRateUnlessProgressIsDisabled(bool disabled)
    {
        // The server's hook sets atHalf and then waits for release, which holds the download at
        // the middle while the panel is looked at. The wait has a limit, so a failed check does
        // not leave the server blocked for good.
        using var atHalf = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        ServeBundle(new FaultOptions
        {
            Body = s_bundle.Value,
            NotifyAfter = s_bundle.Value.Length / 2,
            Notify = () =>
            {
                atHalf.Set();
                release.Wait(TimeSpan.FromSeconds(20));
            },
        });
        using var scene = new ShellScene();
        StaticUpdatePanel.IsDisableProgressState = disabled;
        scene.Panel.Panel.Show("启动游戏", StaticUpdatePanelShowType.Circle);
        // Started here and not through Update, because the panel must be checked while the step is
        // still running.
        var task = GameInitiatorHelper.UpdateBundleAndStartupAsync();

        scene.Host.RunUntil(() => atHalf.IsSet && scene.Log.Infos.Any(l => l.StartsWith("下载hf.ab ")), TimeSpan.FromSeconds(20));
        // Until the answer's headers are read the total is not known, and the text has no "/total" yet.
        var barText = new Regex(@"^\d+\.\dMB/\d+\.\dMB \d+\.\dMB/s$");
        // With progress disabled no text will come, so the wait ends at once. Otherwise it lasts
        // until the text has a form like "0.5MB/1.0MB 3.2MB/s".
        scene.Host.RunUntil(() => disabled || barText.IsMatch(scene.Panel.PercentText), TimeSpan.FromSeconds(20));
        Assert.Equal(!disabled, scene.Panel.BarShown);
        Assert.Equal(disabled, scene.Panel.SpinnerShown);
        if (!disabled) Assert.Matches(barText, scene.Panel.PercentText);
        // Must come before the scene runs on to the end, since the rest of the body is held back
        // until then.
        release.Set();

        Assert.True(scene.Run(task));
        // After the download the spinner is back in both cases, as the bar only belongs to the
        // transfer.
        Assert.True(scene.Panel.SpinnerShown);
    }

    [Fact]
    public void AVersionBeyondThirtyTwoBitsNamesTheMark()
    {
        // 4294967296 is 2 to the power of 32, one more than an unsigned 32-bit number can hold.
        // Cut down to 32 bits it would be 0 and the mark would be named hybridMark_0.mark.
        ServeConfig(4294967296L);
        ServeBundle(new FaultOptions { Body = Bundle(4294967296L, padding: 0) });
        using var scene = new ShellScene();

        Assert.True(Update(scene));

        Assert.Equal(4294967296L, RemoteConfig.HybridConfigRemote.version);
        Assert.Equal(["hf.ab", "hybridMark_4294967296.mark"], CacheFiles());
        Assert.Equal("ver:4294967296", scene.Panel.VersionText);
    }

    /// <summary>
    /// The cases are a version as text or as a fraction, a size as text, a bare null, broken JSON,
    /// and a hash that is not hex or has 63 digits instead of 64. Each must stop the start before
    /// the bundle is requested.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"7\"}")]
    [InlineData("{\"version\":7.5}")]
    [InlineData("{\"hfSize\":\"12\"}")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"version\":7,\"hfSha256\":\"xyz\"}")]
    [InlineData("{\"version\":7,\"hfSha256\":\"" + "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde" + "\"}")]
    public void AnUnreadableConfigurationIsFatal(string json)
    {
        _server.Serve(ConfigPath, new FaultOptions { Body = Encoding.UTF8.GetBytes(json) });
        using var scene = new ShellScene();

        // There is no retry for this error, so the step must end by itself with false.
        Assert.False(Update(scene));

        Assert.Equal("JsonMapper.ToObject<HybridConfig>失败!", scene.Panel.Message);
        Assert.StartsWith("JsonException: ", scene.Panel.Detail);
        Assert.Empty(BundleRequests());
    }

    [Fact]
    public void DownloadSendsSpacesAsPercentTwenty()
    {
        using var scene = new ShellScene();

        // Nothing is served under this path, so the answer is 404 and the download gives null.
        Assert.Null(scene.Run(GameInitiatorHelper.Download(_server.BaseUrl + "a dir/b c.ab")));

        // The server records the decoded path, so the encoded form can be seen only in the logged
        // URL below.
        Assert.Equal(["/a dir/b c.ab"], _server.Requests.Select(r => r.Path));
        Assert.Equal(["请求失败 url = " + _server.BaseUrl + "a%20dir/b%20c.ab; Error = HTTP/1.1 404 Not Found"], scene.Log.Errors);
    }

    /// <summary>
    /// The version in the query gives each release its own URL, so an HTTP cache does not answer
    /// with an older file. A local path or file URL stays as it is, because there the query would
    /// only spoil the file's name.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/android/hybrid/hf/hf.ab", "http://cdn.example/android/hybrid/hf/hf.ab?v=12")]
    [InlineData("https://cdn.example/hf.ab", "https://cdn.example/hf.ab?v=12")]
    [InlineData("/data/streaming/assetbundles/android/hybrid/hf/hf.ab", "/data/streaming/assetbundles/android/hybrid/hf/hf.ab")]
    [InlineData("file:///data/hf.ab", "file:///data/hf.ab")]
    public void TheBundleUrlCarriesTheVersionExceptForLocalPaths(string url, string expected) =>
        Assert.Equal(expected, GameInitiatorHelper.VersionedUrl(url, "12"));
}
