using System.Diagnostics;
using Tarnik.Content;
using Tarnik.EndToEnd.Tests;

// A cold start of the real Player (headless) with a 50 MB hot-update bundle, against the
// embedded-style dev content server and against nginx. Prints the bundle download rate next
// to curl's for the same file from the same server (target ≥ 80 %), and the Player's peak
// memory above its idle baseline (target < 2 × bundle size). Usage: ColdStartBench [megabytes]

int megabytes = args.Length > 0 ? int.Parse(args[0]) : 50;
const string BundlePath = "/android/hybrid/hf/hf.ab";
const string StartLine = "HF 游戏开始";

using var setup = new ContentSetup();
string data = Path.Combine(setup.Root, "big.bin");
var payload = new byte[megabytes * 1_000_000];
Random.Shared.NextBytes(payload);
File.WriteAllBytes(data, payload);
payload = null;
setup.Publish(1, extraAssets: [("Assets/Data/big.bin", data)]);
long bundleBytes = new FileInfo(Path.Combine(setup.ContentRoot, "android/hybrid/hf/hf.ab")).Length;
Console.WriteLine($"hot-update bundle: {bundleBytes / 1e6:0.0} MB");

long idle = IdleBaseline(setup);
Console.WriteLine($"idle Player peak RSS: {idle / 1e6:0.0} MB");

await using (var server = await DevContentServer.StartAsync(setup.ContentRoot))
{
    TimeSpan? served = null;
    server.RequestCompleted += r => { if (r.Path == BundlePath) served = r.Elapsed; };
    double curl = Curl(server.BaseUrl.TrimEnd('/') + BundlePath, bundleBytes);
    served = null;
    var (startSeconds, peak) = ColdStart(setup, server.UpdateHost);
    Report("dev content server (Kestrel)", bundleBytes, curl, served, startSeconds, peak, idle);
}

if (Nginx.Executable == null)
{
    Console.WriteLine("nginx is not installed: the nginx figures are skipped.");
    return;
}
using (var nginx = Nginx.Start(setup.ContentRoot))
{
    string info = Path.Combine(setup.ContentRoot, DevContentServer.UpdateInfoPath.TrimStart('/'));
    Directory.CreateDirectory(Path.GetDirectoryName(info)!);
    File.WriteAllText(info, UpdateInfoDocument.ToJson(nginx.BaseUrl, new UpdateInfoOptions()));
    double curl = Curl(nginx.BaseUrl.TrimEnd('/') + BundlePath, bundleBytes);
    int logLines = File.ReadAllLines(nginx.AccessLog).Length;
    var (startSeconds, peak) = ColdStart(setup, nginx.BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath);
    var line = File.ReadAllLines(nginx.AccessLog).Skip(logLines).LastOrDefault(l => l.StartsWith("GET " + BundlePath + " 200"));
    TimeSpan? served = line != null ? TimeSpan.FromSeconds(double.Parse(line.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture)) : null;
    Report("nginx", bundleBytes, curl, served, startSeconds, peak, idle);
}

// Best of three curl downloads of the bundle, in bytes per second.
static double Curl(string url, long bytes)
{
    double best = 0;
    for (int i = 0; i < 3; i++)
    {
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
    Thread.Sleep(2000);
    return PeakRss(player.ProcessId);
}

static (double Seconds, long PeakRss) ColdStart(ContentSetup setup, string updateHost)
{
    string dataPath = Path.Combine(setup.Root, "data-" + Guid.NewGuid().ToString("N")[..6]);
    var clock = Stopwatch.StartNew();
    using var player = PlayerProcess.Start("--data", dataPath, "--streaming-assets", setup.StreamingAssets, "--update-host", updateHost);
    if (!player.WaitFor(StartLine, TimeSpan.FromSeconds(120))) throw new InvalidOperationException("The Player did not start the game:\n" + player.Output);
    double seconds = clock.Elapsed.TotalSeconds;
    Thread.Sleep(500);
    return (seconds, PeakRss(player.ProcessId));
}

static long PeakRss(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmHWM:"))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    throw new InvalidOperationException("No VmHWM in /proc status.");
}

static void Report(string server, long bytes, double curlRate, TimeSpan? served, double startSeconds, long peak, long idle)
{
    Console.WriteLine($"{server}:");
    Console.WriteLine($"  curl -o /dev/null (best of 3): {curlRate / 1e6,8:0.0} MB/s");
    if (served is { } s)
    {
        double rate = bytes / s.TotalSeconds;
        Console.WriteLine($"  Player bundle download:        {rate / 1e6,8:0.0} MB/s ({s.TotalMilliseconds:0} ms), {rate / curlRate:P0} of curl (target ≥ 80 %) {(rate >= 0.8 * curlRate ? "OK" : "UNDER")}");
    }
    else Console.WriteLine("  Player bundle download: not seen by the server");
    Console.WriteLine($"  cold start to the game's first line: {startSeconds:0.00} s");
    long above = peak - idle;
    Console.WriteLine($"  peak RSS {peak / 1e6:0.0} MB, {above / 1e6:0.0} MB above idle = {above / (double)bytes:0.00} × bundle (target < 2) {(above < 2 * bytes ? "OK" : "OVER")}");
}
