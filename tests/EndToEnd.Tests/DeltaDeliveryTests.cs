/*
 * Each test builds a `Delta`, which publishes version 5, copies it into the Player's cache, then
 * publishes version 6 to the same served paths and keeps both versions' bytes. The test next
 * replaces the server's answer for the bundle or chunk-list route with a faulty one, runs the
 * Player as a separate process, and checks its output, exit code, cache folder and the requests
 * the server recorded. Order matters: version 5 is read before version 6 is published, and the
 * fault is in place before the Player starts. The kill test swaps in a sound answer and starts a
 * second Player on the same folders.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tarnik.Testing;

namespace Tarnik.EndToEnd.Tests;

/// <summary>
/// The real Player, headless, updating the cached sample of version 5 to version 6 by delta from a
/// fault-injecting server: in each case version 6 starts from a proven bundle, or the player gets
/// the retry prompt with a cause, and nothing unproven is marked.
/// </summary>
public class DeltaDeliveryTests
{
    private const long Old = 5;
    private const long New = 6;
    private const string BundleRoute = "/cdn/android/hybrid/hf/hf.ab";
    private const string ListRoute = "/cdn/android/hybrid/hf/hf.chunks";
    /// <summary>
    /// Names version 6, so a start from the cached version 5 bundle cannot satisfy a wait for it.
    /// </summary>
    private const string Started = "HF 游戏开始 version=6 build=base";
    /// <summary>
    /// Checked both ways: present where a delta is given up, absent where one finishes or is
    /// continued.
    /// </summary>
    private const string FallbackLine = "hf.ab 增量更新失败, 改为完整下载";
    private const string DeltaLine = "hf.ab delta: ";
    /// <summary>
    /// 3 MiB, 3,145,728 bytes. The kill test cuts the filler at 1 MiB and 2 MiB, so its slices must
    /// change with this length.
    /// </summary>
    private const int FillerLength = 3 << 20;

    /// <summary>
    /// Version 5 published and cached as a start leaves it, version 6 published beside it (not
    /// shipped) with its chunk list, both served by a <see cref="FaultServer"/> with the update endpoint.
    /// </summary>
    private sealed class Delta : IDisposable
    {
        /// <param name="changeFiller">Version 6's filler from version 5's; null: the same filler.</param>
        public Delta(Func<byte[], byte[]> changeFiller = null)
        {
            string filler = Setup.Root + "/filler.bytes";
            // Random bytes do not compress, so the filler keeps its size in the bundle and leaves
            // enough to cut, stall or copy.
            byte[] oldFiller = RandomNumberGenerator.GetBytes(FillerLength);
            File.WriteAllBytes(filler, oldFiller);
            Setup.Publish(Old, extraAssets: [("Assets/Filler.bytes", filler)], shipped: false);
            // Read now, because publishing version 6 below replaces the files at these paths.
            OldBundle = File.ReadAllBytes(ServedPath("hf.ab"));
            OldList = File.ReadAllBytes(ServedPath("hf.chunks"));
            Directory.CreateDirectory(CacheFolder);
            File.WriteAllBytes(Path.Combine(CacheFolder, "hf.ab"), OldBundle);
            // Version 5's hybrid.bin under the name hybridMark_5.mark is what marks the cached
            // bundle as version 5. It too must be copied before version 6 replaces the published
            // one.
            File.Copy(ServedPath("hybrid.bin"), Path.Combine(CacheFolder, $"hybridMark_{Old}.mark"));

            // With no change given, the same filler is written again, so the two bundles differ
            // only by what the version brings and a delta finds plenty to copy.
            File.WriteAllBytes(filler, changeFiller?.Invoke(oldFiller) ?? oldFiller);
            Setup.Publish(New, extraAssets: [("Assets/Filler.bytes", filler)], shipped: false);
            NewBundle = File.ReadAllBytes(ServedPath("hf.ab"));
            NewList = File.ReadAllBytes(ServedPath("hf.chunks"));

            // Sets up the ordinary answers. A later `ServeBundle` or `ServeList` replaces the
            // answer of its one route.
            Setup.ServeOn(Server);
        }

        /// <summary>
        /// Initialised, like `Server`, before the constructor body runs, which already uses both.
        /// </summary>
        public ContentSetup Setup { get; } = new();

        public FaultServer Server { get; } = FaultServer.Start();

        public byte[] OldBundle { get; }

        public byte[] OldList { get; }

        public byte[] NewBundle { get; }

        public byte[] NewList { get; }

        public string CacheFolder => Path.Combine(Setup.DataPath, "assetbundles/android/hybrid/hf");

        public string TempFolder => Path.Combine(Setup.DataPath, "assetbundles/android/DownloadTemp");

        /// <summary>
        /// Read afresh from the server at each call, so a count taken earlier separates old
        /// requests from new ones. The path is compared without the `?v=6` the Player adds.
        /// </summary>
        public FaultRequest[] BundleRequests => Server.Requests.Where(r => r.Path == BundleRoute).ToArray();

        /// <summary>Starts the Player with <paramref name="more"/> arguments, and a stall limit of 2 s unless they give one.</summary>
        public PlayerProcess Start(params string[] more) =>
            PlayerProcess.Start([.. Setup.PlayerArgs(Server.Url("/update")), .. more.Contains("--stall-timeout") ? more : ["--stall-timeout", "2", .. more]]);

        /// <summary>
        /// Overwrites whatever `Body` the options hold with version 6's bundle. A test that wants
        /// other bytes sets `RangeBody` or calls `Server.Serve` itself.
        /// </summary>
        public void ServeBundle(FaultOptions options) => Server.Serve(BundleRoute, options with { Body = NewBundle });

        /// <summary>
        /// An empty `Body` stands for version 6's own list; one with bytes, such as version 5's
        /// list, is served as given.
        /// </summary>
        public void ServeList(FaultOptions options) => Server.Serve(ListRoute, options.Body.Length > 0 ? options : options with { Body = NewList });

        public void Dispose()
        {
            Server.Dispose();
            Setup.Dispose();
        }

        /// <summary>
        /// Both versions are published to these paths, so the result depends on which `Publish` ran
        /// last.
        /// </summary>
        private string ServedPath(string name) => Path.Combine(Setup.ContentRoot, "android/hybrid/hf", name);
    }

    /// <summary>A delta case: the fault served, what is done to the cached bundle, whether a delta or a full download brings version 6, a line to find.</summary>
    private sealed record Case(Action<Delta> Fault, bool Delta, string Line);

    /// <summary>
    /// A true flag means the delta still finishes: a damaged or shortened base only leaves more
    /// chunks to fetch. False means a full download brings version 6. For "range cut" the answer
    /// turns sound once 100 bytes are sent, since the full download uses the same route and would
    /// be cut too; the other range faults stay, and a request without a range must succeed under
    /// them. "base missing" goes straight to the full download, so its line is the ordinary update
    /// message and no fallback is announced.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["list missing"] = new(d => d.ServeList(new FaultOptions { Status = 404 }), false, "hf.chunks: HTTP/1.1 404 Not Found"),
        ["another version's list"] = new(d => d.ServeList(new FaultOptions { Body = d.OldList }), false,
            "hf.chunks: SHA-256 differs from the announced hfChunksSha256"),
        ["list cut"] = new(d => d.ServeList(new FaultOptions { CutAfter = d.NewList.Length / 2 }), false, "hf.chunks: "),
        ["list flipped"] = new(d => d.ServeList(new FaultOptions { FlipAt = [d.NewList.Length / 2] }), false,
            "hf.chunks: SHA-256 differs from the announced hfChunksSha256"),
        ["range answered 200"] = new(d => d.ServeBundle(new FaultOptions { HonourRange = false }), false, "answered 200, not 206"),
        ["range answered 416"] = new(d => d.ServeBundle(new FaultOptions { RefuseRanges = true }), false, "HTTP/1.1 416 Range Not Satisfiable"),
        ["range cut"] = new(d => d.ServeBundle(new FaultOptions
        {
            CutAfter = 100,
            NotifyAfter = 100,
            Notify = () => d.ServeBundle(new FaultOptions()),
        }), false, "range bytes="),
        ["range with another version's bytes"] = new(d => d.ServeBundle(new FaultOptions { RangeBody = d.OldBundle }), false,
            "does not match its SHA-256"),
        ["base damaged"] = new(d => Damage(d, bytes => bytes[bytes.Length / 2] ^= 0xFF), true, DeltaLine),
        ["base truncated"] = new(d => Damage(d, bytes => File.WriteAllBytes(Path.Combine(d.CacheFolder, "hf.ab"), bytes[..(bytes.Length / 2)])), true,
            DeltaLine),
        ["base missing"] = new(d => File.Delete(Path.Combine(d.CacheFolder, "hf.ab")), false, "更新hf........"),
    };

    /// <summary>
    /// `change` may either edit the array in place, to be written back here, or rewrite the cached
    /// file itself.
    /// </summary>
    private static void Damage(Delta delta, Action<byte[]> change)
    {
        string path = Path.Combine(delta.CacheFolder, "hf.ab");
        byte[] bytes = File.ReadAllBytes(path);
        change(bytes);
        // Writes back only while the file still has the array's length. After a truncation of,
        // say, 3,000,000 bytes to 1,500,000 the lengths differ, so the shortened file is not
        // overwritten with the whole one.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length) File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Hands over names, not cases: a `Case` holds a delegate, which xunit cannot serialise to list
    /// each case as a test of its own.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void TheNewVersionStartsFromAProvenBundleWhateverTheDeltaMeets(string name)
    {
        var c = Cases[name];
        using var delta = new Delta();
        c.Fault(delta);

        using (var player = delta.Start("--quit-after-start"))
        {
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), $"{name}: still running\n{player.Output}");
            Assert.True(player.WaitFor(Started, TimeSpan.FromSeconds(5)), $"{name}:\n{player.Output}");
            Assert.Equal(0, player.ExitCode);
            Assert.True(player.WaitFor(c.Line, TimeSpan.FromSeconds(5)), $"{name}:\n{player.Output}");
            Assert.Equal(c.Delta, player.Output.Contains(DeltaLine));
            // A full download counts as a fallback only if a delta was tried first, which a
            // missing base rules out.
            Assert.Equal(!c.Delta && name != "base missing", player.Output.Contains(FallbackLine));
        }
        var requests = delta.BundleRequests;
        // A finished delta must not have asked for the whole bundle. Otherwise failed ranges may
        // come first, but the last request has to be the one without a range.
        if (c.Delta) Assert.All(requests, r => Assert.NotNull(r.Range));
        else Assert.Null(requests[^1].Range);
        // The exact list also proves that version 5's mark is gone.
        Assert.Equal(["hf.ab", $"hybridMark_{New}.mark"], Files(delta.CacheFolder));
        Assert.Equal(delta.NewBundle, File.ReadAllBytes(Path.Combine(delta.CacheFolder, "hf.ab")));
        Assert.Empty(Files(delta.TempFolder));
    }

    [Fact]
    public void ABundleThatFailsItsProofAfterADeltaAndThenInFullGetsThePromptAndNothingIsMarked()
    {
        using var delta = new Delta();
        // Version 5's list and bytes where version 6's are announced: every chunk matches, the signed version does not.
        string config = "/cdn/android/hybrid/hf/hybrid.bin";
        var announced = JsonNode.Parse(File.ReadAllText(Path.Combine(delta.Setup.ContentRoot, "android/hybrid/hf/hybrid.bin")))!;
        // Both hashes must fit the bytes served below. With version 6's hashes the list would be
        // refused at once, as in the case "another version's list", and the version check after
        // the delta would not be reached.
        announced["hfSha256"] = Convert.ToHexStringLower(SHA256.HashData(delta.OldBundle));
        announced["hfChunksSha256"] = Convert.ToHexStringLower(SHA256.HashData(delta.OldList));
        // Changes only the server's answer; hybrid.bin on disk stays as published and still
        // announces version 6.
        delta.Server.Serve(config, new FaultOptions { Body = Encoding.UTF8.GetBytes(announced.ToJsonString()) });
        delta.ServeList(new FaultOptions { Body = delta.OldList });
        // Goes past `ServeBundle`, which would put version 6's bytes in the answer.
        delta.Server.Serve(BundleRoute, new FaultOptions { Body = delta.OldBundle });

        using var player = delta.Start("--quit-after-start");
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
        Assert.True(player.WaitFor("原因: Downloaded file is damaged", TimeSpan.FromSeconds(5)), player.Output);
        // Without `--on-prompt` the headless Player answers the retry prompt with close, which
        // ends it with 4.
        Assert.Equal(4, player.ExitCode);
        Assert.Contains("已删除 url = " + delta.Server.Url(BundleRoute) + "?v=6; content version 5, expected 6", player.Output);
        Assert.Contains(FallbackLine, player.Output);
        // The fixture put version 5's mark and bundle here, so this also requires that the old
        // pair is gone.
        Assert.DoesNotContain(Files(delta.CacheFolder), f => f.EndsWith(".mark", StringComparison.Ordinal));
        Assert.DoesNotContain("hf.ab", Files(delta.CacheFolder));
    }

    /// <summary>
    /// `StallRangesFrom` is 3 &lt;&lt; 19 = 1,572,864, inside the unchanged middle MiB: the range
    /// for the first MiB is sent, while the one for the last MiB is held back. The Player is killed
    /// in that gap, and the second start may ask only for bytes beyond what the first one recorded.
    /// </summary>
    [Fact]
    public void APlayerKilledMidDeltaContinuesOnItsNextStartAndFetchesNothingItBuilt()
    {
        // Version 6 changes the filler's first and last MiB: two ranges with copied chunks between them.
        using var delta = new Delta(old => [.. RandomNumberGenerator.GetBytes(1 << 20), .. old.AsSpan(1 << 20, 1 << 20), .. RandomNumberGenerator.GetBytes(1 << 20)]);
        string record = Path.Combine(delta.TempFolder, "hf.ab.part.json");
        // Declared before the callback that captures it and assigned once the Player runs, so the
        // callback sees the later value.
        Process victim = null;
        // The second range waits; once the first is built and recorded, the Player dies.
        delta.ServeBundle(new FaultOptions
        {
            StallRangesFrom = 3 << 19,
            NotifyAfter = 1 << 20,
            Notify = () => _ = Task.Run(() =>
            {
                // Bytes sent are not yet bytes built, so the kill waits until the record names at
                // least 1 MiB. The wait has a task of its own, letting the server's callback
                // return at once.
                WaitUntil(() => BuiltLength(record) >= 1 << 20);
                victim?.Kill();
            }),
        });
        string output;
        // The long limit replaces the default of 2 s, so the Player is still waiting on the held
        // range when it is killed and does not give up by itself.
        using (var player = delta.Start("--stall-timeout", "60"))
        {
            victim = Process.GetProcessById(player.ProcessId);
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
            Assert.NotEqual(0, player.ExitCode);
            output = player.Output;
        }
        long built = BuiltLength(record);
        // Below 1 MiB the first range was not recorded; at full length the next start would have
        // nothing left to fetch.
        Assert.True(built >= 1 << 20 && built < delta.NewBundle.Length, $"built {built}\n{string.Join("\n", delta.Server.Requests.Select(r => r.Path + " " + r.Range + " " + r.Status + " " + r.BytesSent))}\n{(File.Exists(record) ? File.ReadAllText(record) : "no record")}\n{output}");
        int before = delta.BundleRequests.Length;

        delta.ServeBundle(new FaultOptions());
        using (var next = delta.Start("--quit-after-start"))
        {
            Assert.True(next.WaitForExit(TimeSpan.FromSeconds(60)), next.Output);
            Assert.True(next.WaitFor(Started, TimeSpan.FromSeconds(5)), next.Output);
            Assert.Equal(0, next.ExitCode);
            Assert.DoesNotContain(FallbackLine, next.Output);
        }
        var resumed = delta.BundleRequests.Skip(before).ToArray();
        Assert.NotEmpty(resumed);
        // Takes the start of the range: "bytes=2097152-3145727" gives 2097152. A full download has
        // no range and fails here too.
        Assert.All(resumed, r => Assert.True(long.Parse(r.Range["bytes=".Length..r.Range.IndexOf('-')]) >= built, r.Range));
        Assert.Equal(delta.NewBundle, File.ReadAllBytes(Path.Combine(delta.CacheFolder, "hf.ab")));
        Assert.Equal(["hf.ab", $"hybridMark_{New}.mark"], Files(delta.CacheFolder));
        Assert.Empty(Files(delta.TempFolder));
    }

    /// <summary>The built length the .part's record names; 0 while there is none.</summary>
    private static long BuiltLength(string record)
    {
        // The Player may be writing the record during the read, giving a locked, vanished or
        // half-written file. Each counts as 0, and the polling caller simply reads again.
        try
        {
            return File.Exists(record) ? JsonNode.Parse(File.ReadAllText(record))!["BuiltLength"]!.GetValue<long>() : 0;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            // Caught between its writes.
            return 0;
        }
    }

    /// <summary>
    /// Returns after 30 s even if the condition never held, without saying so; the kill then goes
    /// ahead, and the check on the built length reports it.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition() && deadline.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
    }

    /// <summary>
    /// Sorted ordinally, so tests can compare the whole list; a folder that does not exist counts
    /// as empty.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray() : [];
}
