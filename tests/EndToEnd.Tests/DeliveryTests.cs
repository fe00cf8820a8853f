using System.Diagnostics;
using System.Security.Cryptography;
using Tarnik.Testing;

namespace Tarnik.EndToEnd.Tests;

/// <summary>
/// The real Player, headless, fetching the published sample from a fault-injecting server: a
/// broken download is never used, a retry or the next start continues it, and a Player killed
/// mid-download starts the game on its next start.
/// </summary>
public class DeliveryTests
{
    /// <summary>
    /// Appears again in the Started line and in the hybridMark_5.mark name expected below, so a new
    /// number has to be changed there too.
    /// </summary>
    private const long Version = 5;
    private const string BundleRoute = "/cdn/android/hybrid/hf/hf.ab";
    private const string Started = "HF 游戏开始 version=5 build=base";
    /// <summary>
    /// Shared by the faulty and the sound answers, so a partial download still matches the resource
    /// when a later request continues it.
    /// </summary>
    private const string ETag = "\"sample-5\"";

    /// <summary>The published sample, served by a <see cref="FaultServer"/> with its update endpoint.</summary>
    private sealed class Delivery : IDisposable
    {
        public Delivery()
        {
            string filler = Setup.Root + "/filler.bytes";
            // A few of the download's 512 KiB write chunks, so a cut or a kill leaves part of the bundle on disk.
            File.WriteAllBytes(filler, RandomNumberGenerator.GetBytes(3 << 20));
            // No bundle on the device, so every update is a full download, whatever chunk list is served.
            Setup.Publish(Version, extraAssets: [("Assets/Filler.bytes", filler)], shipped: false);
            Setup.ServeOn(Server);
            Bundle = File.ReadAllBytes(Path.Combine(Setup.ContentRoot, "android/hybrid/hf/hf.ab"));
        }

        public ContentSetup Setup { get; } = new();

        public FaultServer Server { get; } = FaultServer.Start();

        public byte[] Bundle { get; }

        public string CacheFolder => Path.Combine(Setup.DataPath, "assetbundles/android/hybrid/hf");

        public string TempFolder => Path.Combine(Setup.DataPath, "assetbundles/android/DownloadTemp");

        public string PartPath => Path.Combine(TempFolder, "hf.ab.part");

        public FaultRequest[] BundleRequests => Server.Requests.Where(r => r.Path == BundleRoute).ToArray();

        /// <summary>
        /// The short stall timeout makes the stalled case reach its prompt quickly, well inside the
        /// 60 seconds the tests wait.
        /// </summary>
        public PlayerProcess Start(params string[] more) =>
            PlayerProcess.Start([.. Setup.PlayerArgs(Server.Url("/update")), "--stall-timeout", "2", .. more]);

        /// <summary>
        /// Replaces the bundle's current answer. The body is always the published bundle, so
        /// callers describe only the fault, and a later call with plain options makes the route
        /// sound again.
        /// </summary>
        public void ServeBundle(FaultOptions options) => Server.Serve(BundleRoute, options with { Body = Bundle });

        /// <summary>
        /// A missing folder counts as empty, so a check for "no files left" holds whether or not
        /// the Player created it. Ordinal sorting gives a fixed order to compare with.
        /// </summary>
        public static string[] Files(string folder) =>
            Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray() : [];

        public void Dispose()
        {
            Server.Dispose();
            Setup.Dispose();
        }
    }

    /// <summary>A first start against a faulty bundle answer: its arguments, exit code, a line to find, whether a .part stays.</summary>
    private sealed record Case(FaultOptions Fault, string[] Args, int ExitCode, string Line, bool PartKept);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["cut mid-download, then retry:1"] = new(new FaultOptions { ETag = ETag, CutAfter = 1_500_000 }, ["--on-prompt", "retry:1", "--quit-after-start"], 0,
            Started, PartKept: false),
        ["stalled, then retry:1"] = new(new FaultOptions { ETag = ETag, StallAfter = 1_500_000 }, ["--on-prompt", "retry:1", "--quit-after-start"], 0,
            Started, PartKept: false),
        ["flipped bytes, then close"] = new(new FaultOptions { FlipAt = [1_000_000] }, ["--quit-after-start"], 4,
            "原因: Downloaded file is damaged", PartKept: false),
        ["302 without Location, then close"] = new(new FaultOptions { Status = 302 }, ["--quit-after-start"], 4,
            "原因: Server answered 302", PartKept: false),
    };

    /// <summary>
    /// Only the names go to the test runner, which looks the Case up again; the name then
    /// identifies the run in reports.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void AFaultyDownloadIsNeverUsedAndTheNextNormalStartStartsTheGame(string name)
    {
        var c = Cases[name];
        using var delivery = new Delivery();
        bool fixedAtRetry = c.ExitCode == 0;
        // Where the Player retries, the retry meets a sound server: the fault lasts for the first answer only.
        delivery.ServeBundle(!fixedAtRetry ? c.Fault : c.Fault with
        {
            NotifyAfter = c.Fault.CutAfter ?? c.Fault.StallAfter,
            Notify = () => delivery.ServeBundle(new FaultOptions { ETag = ETag }),
        });
        using (var player = delivery.Start(c.Args))
        {
            // The exit is awaited first, then the line, as output can still be arriving shortly
            // after the process has ended.
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), $"{name}: still running\n{player.Output}");
            Assert.True(player.WaitFor(c.Line, TimeSpan.FromSeconds(5)), $"{name}:\n{player.Output}");
            Assert.Equal(c.ExitCode, player.ExitCode);
        }
        if (c.ExitCode != 0)
        {
            // After a closed prompt neither the mark nor the bundle may be in the cache, or the
            // next start could take the bad download for a finished one.
            Assert.DoesNotContain(Delivery.Files(delivery.CacheFolder), f => f.EndsWith(".mark", StringComparison.Ordinal));
            Assert.DoesNotContain("hf.ab", Delivery.Files(delivery.CacheFolder));
            if (!c.PartKept) Assert.Empty(Delivery.Files(delivery.TempFolder));
        }
        Assert.Equal(c.PartKept, File.Exists(delivery.PartPath));

        // Needed for the cases that closed, whose fault is still being served; for the others it
        // repeats the answer that Notify installed.
        delivery.ServeBundle(new FaultOptions { ETag = ETag });
        using (var next = delivery.Start("--quit-after-start"))
        {
            Assert.True(next.WaitForExit(TimeSpan.FromSeconds(60)), next.Output);
            Assert.True(next.WaitFor(Started, TimeSpan.FromSeconds(5)), next.Output);
            Assert.Equal(0, next.ExitCode);
        }
        // The exact list also catches leftovers: one bundle, one mark for version 5 and nothing
        // else.
        Assert.Equal(["hf.ab", "hybridMark_5.mark"], Delivery.Files(delivery.CacheFolder));
        Assert.Empty(Delivery.Files(delivery.TempFolder));
    }

    [Fact]
    public void AReadOnlyCacheRootIsToldByTheFailureToCreateTheDownloadFolder()
    {
        using var delivery = new Delivery();
        string root = Path.Combine(delivery.Setup.DataPath, "assetbundles");
        Directory.CreateDirectory(root);
        // In a mount namespace of its own, the empty folder is bound read-only onto itself for the Player alone.
        const string script = "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"";
        using var player = PlayerProcess.StartUnder(["unshare", "--mount", "--propagation", "private", "sh", "-c", script, root],
            [.. delivery.Setup.PlayerArgs(delivery.Server.Url("/update")), "--quit-after-start"]);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
        Assert.True(player.WaitFor("获取hf.ab失败!, 是否重新获取? (Cannot write " + delivery.TempFolder + ": Read-only file system",
            TimeSpan.FromSeconds(5)), player.Output);
        Assert.Equal(4, player.ExitCode);
        Assert.Empty(delivery.BundleRequests);
    }

    [Theory]
    [InlineData(0.4)]
    [InlineData(0.65)]
    [InlineData(0.9)]
    public void APlayerKilledMidDownloadContinuesOnItsNextStartAndNeverUsesABadBundle(double at)
    {
        using var delivery = new Delivery();
        // The kill point scales with the real bundle: for 3,145,728 bytes, 0.4 gives 1,258,291,
        // which is past two full write chunks.
        long killAt = (long)(delivery.Bundle.Length * at);
        // Captured by Notify before the Player exists, hence the null check there. The slow pace
        // leaves time to set it: 1,258,291 bytes at 2,000,000 per second take about 0.6 seconds.
        Process victim = null;
        // Sent at a pace the Player keeps up with, so what it has written when it dies is close to what was sent.
        delivery.ServeBundle(new FaultOptions
        {
            ETag = ETag,
            DripBytesPerSecond = 2_000_000,
            NotifyAfter = killAt,
            Notify = () => victim?.Kill(),
        });
        string output;
        // Started without --quit-after-start, so the kill is what should end this run; the nonzero
        // exit code below confirms that it did not finish normally.
        using (var player = delivery.Start())
        {
            victim = Process.GetProcessById(player.ProcessId);
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
            Assert.NotEqual(0, player.ExitCode);
            output = player.Output;
        }
        Assert.DoesNotContain(Delivery.Files(delivery.CacheFolder), f => f.EndsWith(".mark", StringComparison.Ordinal));
        // The .part.json file beside the partial bundle has to survive the kill, as well as the
        // partial data itself.
        Assert.Contains("hf.ab.part.json", Delivery.Files(delivery.TempFolder));
        // Measured before the next start, which continues the part file and then removes it.
        long kept = File.Exists(delivery.PartPath) ? new FileInfo(delivery.PartPath).Length : 0;

        delivery.ServeBundle(new FaultOptions { ETag = ETag });
        using (var next = delivery.Start("--quit-after-start"))
        {
            Assert.True(next.WaitForExit(TimeSpan.FromSeconds(60)), next.Output);
            Assert.True(next.WaitFor(Started, TimeSpan.FromSeconds(5)), next.Output);
            Assert.Equal(0, next.ExitCode);
        }
        // The last bundle request belongs to the second start. With 1,048,576 bytes kept it has to
        // ask for "bytes=1048576-" and receive just the remainder; a restart from zero would fail
        // both checks.
        var resumed = delivery.BundleRequests[^1];
        Assert.True(kept > 0, "the killed download kept nothing\n" + output);
        Assert.Equal($"bytes={kept}-", resumed.Range);
        Assert.Equal(delivery.Bundle.Length - kept, resumed.BytesSent);
        // Compares the joined file byte for byte, so a gap or an overlap at the point of
        // resumption shows.
        Assert.Equal(delivery.Bundle, File.ReadAllBytes(Path.Combine(delivery.CacheFolder, "hf.ab")));
        Assert.Empty(Delivery.Files(delivery.TempFolder));
    }
}
