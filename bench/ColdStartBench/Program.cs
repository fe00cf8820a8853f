/*
 * Publishes one large bundle, takes an idle memory baseline and the cost of a start with a small
 * bundle, then measures each server in turn. For a server, curl downloads the bundle three times
 * and ColdStart then launches three Players; Report combines both with the baseline. The server's
 * own send times are the common yardstick for curl and Player, so the two groups are kept apart by
 * clearing a list or skipping log lines between them. Without nginx the program ends after the dev
 * server's report.
 */
using System.Diagnostics;
using Tarnik.Content;
using Tarnik.DevServer;
using Tarnik.Testing;

// A cold start of the real Player (headless) with a 50 MB hot-update bundle, against the
// embedded-style dev content server and against nginx. Prints the bundle download rate next
// to curl's for the same file from the same server (target ≥ 80 %), and the Player's peak
// memory above its idle baseline (target < 2 × bundle size). Usage: ColdStartBench [megabytes]

int megabytes = args.Length > 0 ? int.Parse(args[0]) : 50;
// Serves both as the URL suffix for curl and as the filter that picks bundle sends out of the
// requests a server reports.
const string BundlePath = "/android/hybrid/hf/hf.ab";
// ColdStart waits for this text in the Player's output, so it must match what the game logs;
// otherwise each start fails after its 120 s timeout.
const string StartLine = "HF 游戏开始";

using var setup = new ContentSetup();
string data = Path.Combine(setup.Root, "big.bin");
var payload = new byte[megabytes * 1_000_000];
// Random bytes hardly compress, so the payload keeps its size even if a step on the way compresses
// data.
Random.Shared.NextBytes(payload);
File.WriteAllBytes(data, payload);
// Drops the last reference so that the array can be collected before the measurements.
payload = null;
setup.Publish(1, extraAssets: [("Assets/Data/big.bin", data)]);
// Rates and the memory ratio use the size of the published file, not the requested megabytes.
long bundleBytes = new FileInfo(Path.Combine(setup.ContentRoot, "android/hybrid/hf/hf.ab")).Length;
Console.WriteLine($"hot-update bundle: {bundleBytes / 1e6:0.0} MB");

long idle = IdleBaseline(setup);
Console.WriteLine($"idle Player peak RSS: {idle / 1e6:0.0} MB");
using (var small = new ContentSetup())
{
    small.Publish(1);
    await using var server = await DevContentServer.StartAsync(small.ContentRoot);
    // The lowest of three peaks, to damp chance variation between starts.
    long smallPeak = Enumerable.Range(0, 3).Min(_ => ColdStart(small, server.UpdateHost).PeakRss);
    Console.WriteLine($"cold start without game data (bundle {new FileInfo(Path.Combine(small.ContentRoot, "android/hybrid/hf/hf.ab")).Length / 1e3:0} kB): " +
        $"peak RSS {smallPeak / 1e6:0.0} MB, {(smallPeak - idle) / 1e6:0.0} MB above idle (the fixed cost of a start)");
}

await using (var server = await DevContentServer.StartAsync(setup.ContentRoot))
{
    var served = new List<TimeSpan>();
    // The handler may run on server threads, hence the lock, which Best takes on the same list.
    server.RequestCompleted += r => { if (r.Path == BundlePath) lock (served) served.Add(r.Elapsed); };
    double curl = Curl(server.BaseUrl.TrimEnd('/') + BundlePath);
    var curlServed = Best(served);
    // Drops curl's times so that the next Best picks from the Player's downloads.
    served.Clear();
    // ToArray makes the starts run here. A lazy sequence would run them inside Report, after
    // Best(served) had already been evaluated.
    var starts = Enumerable.Range(0, 3).Select(_ => ColdStart(setup, server.UpdateHost)).ToArray();
    Report("dev content server (Kestrel)", bundleBytes, curl, curlServed, Best(served), starts, idle);
}

if (Nginx.Executable == null)
{
    Console.WriteLine("nginx is not installed: the nginx figures are skipped.");
    return;
}
using (var nginx = Nginx.Start(setup.ContentRoot))
{
    // nginx gets the update info as a plain file in its content folder. The leading slash has to
    // go, because Path.Combine would otherwise discard ContentRoot.
    string info = Path.Combine(setup.ContentRoot, DevContentServer.UpdateInfoPath.TrimStart('/'));
    Directory.CreateDirectory(Path.GetDirectoryName(info)!);
    File.WriteAllText(info, UpdateInfoDocument.ToJson(nginx.BaseUrl, new UpdateInfoOptions()));
    double curl = Curl(nginx.BaseUrl.TrimEnd('/') + BundlePath);
    var curlServed = Best(NginxTimes(nginx, 0));
    // Marks where curl's part of the log ends: with three lines logged so far, the Player's times
    // are read from the fourth on.
    int logLines = File.ReadAllLines(nginx.AccessLog).Length;
    var starts = Enumerable.Range(0, 3).Select(_ => ColdStart(setup, nginx.BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath)).ToArray();
    Report("nginx", bundleBytes, curl, curlServed, Best(NginxTimes(nginx, logLines)), starts, idle);
}

// Send times of the bundle that nginx logged ($request_time), from line `skip` on.
static List<TimeSpan> NginxTimes(Nginx nginx, int skip) =>
    File.ReadAllLines(nginx.AccessLog).Skip(skip).Where(l => l.StartsWith("GET " + BundlePath + " 200"))
        .Select(l => TimeSpan.FromSeconds(double.Parse(l.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture))).ToList();

static TimeSpan? Best(List<TimeSpan> times)
{
    // An empty list gives null, which makes Report print that no send was timed instead of failing
    // in Min.
    lock (times) return times.Count == 0 ? null : times.Min();
}

// Best of three curl downloads of the bundle, in bytes per second as curl measured it.
static double Curl(string url)
{
    double best = 0;
    for (int i = 0; i < 3; i++)
    {
        // Writing to /dev/null keeps the disk out of the figure. With -s and -w, standard output
        // holds just the number, which is parsed below.
        var start = new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", "-w", "%{speed_download}", url]) { RedirectStandardOutput = true };
        using var curl = Process.Start(start)!;
        string output = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        best = Math.Max(best, double.Parse(output, System.Globalization.CultureInfo.InvariantCulture));
    }
    return best;
}

// Peak RSS of a Player that starts in the editor resource mode and so loads no content.
static long IdleBaseline(ContentSetup setup)
{
    DevSettingFile.Write(Path.Combine(setup.StreamingAssets, DevSettingFile.FileName), new DevSettingValues { ResModel = 0 });
    using var player = PlayerProcess.Start("--data", Path.Combine(setup.Root, "idle-data"), "--streaming-assets", setup.StreamingAssets, "--mode", "file");
    if (!player.WaitFor("LoadDev emResModel")) throw new InvalidOperationException("The idle Player did not start:\n" + player.Output);
    // Gives the idle Player time to reach its peak. The kernel keeps the high-water mark, so a
    // late read still includes earlier peaks.
    Thread.Sleep(2000);
    return PeakRss(player.ProcessId);
}

// Measures from just before the process is launched until the game's first line is seen, then
// reads the peak memory while the Player is still running.
static (double Seconds, long PeakRss) ColdStart(ContentSetup setup, string updateHost)
{
    // A new data folder for each start, so no bundle cached by an earlier one can spare the
    // download.
    string dataPath = Path.Combine(setup.Root, "data-" + Guid.NewGuid().ToString("N")[..6]);
    var clock = Stopwatch.StartNew();
    using var player = PlayerProcess.Start("--data", dataPath, "--streaming-assets", setup.StreamingAssets, "--update-host", updateHost);
    if (!player.WaitFor(StartLine, TimeSpan.FromSeconds(120))) throw new InvalidOperationException("The Player did not start the game:\n" + player.Output);
    // Taken before the sleep, which is there for the memory reading and must not count as start
    // time.
    double seconds = clock.Elapsed.TotalSeconds;
    Thread.Sleep(500);
    return (seconds, PeakRss(player.ProcessId));
}

// Reads the peak resident size from Linux's /proc. "VmHWM: 123456 kB" splits into three parts, and
// the middle one times 1024 gives 126,418,944 bytes.
static long PeakRss(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmHWM:"))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    throw new InvalidOperationException("No VmHWM in /proc status.");
}

static void Report(string server, long bytes, double curlRate, TimeSpan? curlServed, TimeSpan? playerServed,
    (double Seconds, long PeakRss)[] starts, long idle)
{
    Console.WriteLine($"{server} (best of 3 each):");
    Console.WriteLine($"  curl -o /dev/null, as curl measured it:  {curlRate / 1e6,8:0.0} MB/s");
    if (curlServed is { } c && playerServed is { } p)
    {
        // Both rates divide the same size by a send time. For 50 MB, 50 ms for curl and 60 ms for
        // the Player give 1000 and 833 MB/s, so 83 % and OK.
        double curlSide = bytes / c.TotalSeconds, playerSide = bytes / p.TotalSeconds;
        Console.WriteLine($"  curl, as the server timed the send:      {curlSide / 1e6,8:0.0} MB/s ({c.TotalMilliseconds:0} ms)");
        Console.WriteLine($"  Player download, as the server timed it: {playerSide / 1e6,8:0.0} MB/s ({p.TotalMilliseconds:0} ms), " +
            $"{playerSide / curlSide:P0} of curl (target ≥ 80 %) {(playerSide >= 0.8 * curlSide ? "OK" : "UNDER")}");
    }
    else Console.WriteLine("  the server timed no bundle send");
    Console.WriteLine($"  cold start to the game's first line: {starts.Min(s => s.Seconds):0.00} s");
    // The lowest peak and the shortest time are chosen separately and may come from different
    // starts. With a 190 MB peak, 100 MB idle and a 50 MB bundle, 90 MB above idle is 1.80 × the
    // bundle, so OK.
    long peak = starts.Min(s => s.PeakRss), above = peak - idle;
    Console.WriteLine($"  peak RSS {peak / 1e6:0.0} MB, {above / 1e6:0.0} MB above idle = {above / (double)bytes:0.00} × bundle (target < 2) {(above < 2 * bytes ? "OK" : "OVER")}");
}
