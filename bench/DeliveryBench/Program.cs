using System.Diagnostics;
using Tarnik.Bench.Delivery;
using Tarnik.Content;
using Tarnik.Testing;
using Tarnik.Engine;
using static System.FormattableString;

// The bundle delivery of a cold start, measured on the real Player (headless) against the dev
// content server and nginx, beside curl and the bare work. Usage: DeliveryBench [runs] [figure ...]
// (default 5 runs of every figure, 1 to 7). Runs of the compared sides are interleaved; every
// figure is a median with its range. Figure 6 compares with another build of the Player, given as
// --other PATH/Tarnik.Player.dll (a Release build of the commit to compare with), and runs only
// then; --this PATH/Tarnik.Player.dll puts a build of this commit in place of the built Player
// there (say, both published ReadyToRun, as they ship).

string otherDll = TakeOption(ref args, "--other");
string thisDll = TakeOption(ref args, "--this");
int runs = args.Length > 0 ? int.Parse(args[0]) : 5;
var figures = args.Skip(1).Select(int.Parse).ToHashSet();
bool Wanted(int figure) => figures.Count == 0 || figures.Contains(figure);
Console.WriteLine(Invariant($"{Environment.ProcessorCount} cores, {runs} runs of each figure, interleaved"));

if (Wanted(1) || Wanted(3) || Wanted(4))
{
    using var content = new PublishedContent(200);
    Console.WriteLine($"bundle: {Stats.Mb(content.BundleBytes)} (a 200 MB random asset)");
    if (Wanted(1)) DownloadRate(content, runs);
    if (Wanted(3)) BundlePhase(content, runs);
    if (Wanted(4)) Resume(content, runs);
}
if (Wanted(2)) Memory(runs);
if (Wanted(5)) FsyncCost(runs);
if (Wanted(6) && otherDll != null) OnDiskFigures.AgainstOtherBuild(thisDll, otherDll, runs);
if (Wanted(7)) OnDiskFigures.OnDemandRead(Math.Max(runs, 15));

// The Player's bundle download against curl -o FILE (curl's %{time_total}) from the same server
// to the same disk. The Player's time is from its download line to the bundle standing whole on
// disk (sampled every 10 ms); the server's send time is shown beside it. Target: ≥ 0.8 × curl's rate.
// Beside it, the whole cold start of the same runs: the process launch to the game's first line.
static void DownloadRate(PublishedContent content, int runs)
{
    Console.WriteLine("\n1. Download rate, 200 MB into the cache, Player vs curl -o FILE");
    foreach (var server in Servers(content))
    {
        using (server)
        {
            var curl = new List<double>();
            var curlServed = new List<double>();
            var player = new List<double>();
            var playerServed = new List<double>();
            var hash = new List<double>();
            var coldStart = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                // Alternate which side goes first, so neither always meets a warmer cache.
                for (int side = 0; side < 2; side++)
                {
                    if ((side + run) % 2 == 0)
                    {
                        string file = content.NewPath("curl");
                        curl.Add(BareWork.Curl(server.BundleUrl, file));
                        curlServed.Add(server.TakeBundleSend().TotalSeconds);
                        hash.Add(BareWork.Sha256(file));
                        PublishedContent.Delete(file);
                    }
                    else
                    {
                        string data = content.NewPath("data");
                        using (var start = PlayerRun.Start(content.Setup, server.UpdateHost, data))
                        {
                            start.WaitForGame();
                            player.Add(DeliveryTimeline.Of(start, content.BundleBytes).DownloadSeconds);
                            coldStart.Add((start.TimeOf(PlayerRun.GameLine) - start.Launched).TotalSeconds);
                        }
                        playerServed.Add(server.TakeBundleSend().TotalSeconds);
                        PublishedContent.Delete(data);
                    }
                }
            }
            double bytes = content.BundleBytes;
            List<double> Rates(List<double> seconds) => seconds.Select(s => bytes / s / 1e6).ToList();
            var ratio = curl.Zip(player, (c, p) => c / p).ToList();
            Console.WriteLine($"  {server.Name}:");
            Console.WriteLine($"    curl, its time_total:                       {Stats.Describe(Rates(curl), "0", " MB/s")}");
            Console.WriteLine($"    Player, download line to bundle on disk:    {Stats.Describe(Rates(player), "0", " MB/s")}");
            Console.WriteLine($"    Player / curl (per run pair): {Stats.Describe(ratio, "0.00", "×")}, target ≥ 0.80× {Stats.Verdict(Stats.Median(ratio) >= 0.8)}");
            Console.WriteLine($"    for comparison, the server's send time: curl {Stats.Describe(Rates(curlServed), "0", " MB/s")}, " +
                $"Player {Stats.Describe(Rates(playerServed), "0", " MB/s")}");
            Console.WriteLine($"    for the split, SHA-256 of the file from the page cache (the download hashes as it reads): {Stats.Describe(Rates(hash), "0", " MB/s")}");
            Console.WriteLine($"    cold start, process launch to the game's first line: {Stats.Describe(coldStart, "0.00", " s")}");
        }
    }
}

// A cold start's bundle phase (the version line to the game's first line) against curl -o FILE
// plus a bare read, decrypt and verify of that file. Target: ≤ 1.35 × the bare sum.
static void BundlePhase(PublishedContent content, int runs)
{
    Console.WriteLine("\n3. Bundle phase of a cold start, 200 MB, frames back to back (--unpaced)");
    Console.WriteLine("   times from the Player's log stamps, file points from 10 ms samples");
    using (var empty = new PublishedContent(0))
    using (var server = new BundleServer.Dev(empty.ContentRoot))
    {
        var fixedPhase = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            string data = empty.NewPath("data");
            using (var start = PlayerRun.Start(empty.Setup, server.UpdateHost, data, unpaced: true))
            {
                start.WaitForGame();
                fixedPhase.Add((start.TimeOf(PlayerRun.GameLine) - start.TimeOf(PlayerRun.VersionLine)).TotalSeconds);
            }
            PublishedContent.Delete(data);
        }
        Console.WriteLine($"  the fixed part, a cold start's bundle phase with the empty game bundle ({Stats.Mb(empty.BundleBytes)}): {Stats.Describe(fixedPhase, "0.000", " s")}");
    }
    foreach (var server in Servers(content))
    {
        using (server)
        {
            var curlTimes = new List<double>();
            var verifyTimes = new List<double>();
            var loadTimes = new List<double>();
            var hashTimes = new List<double>();
            var timelines = new List<DeliveryTimeline>();
            for (int run = 0; run < runs; run++)
            {
                string file = content.NewPath("curl");
                curlTimes.Add(BareWork.Curl(server.BundleUrl, file));
                verifyTimes.Add(BareWork.ReadDecryptVerify(file));
                loadTimes.Add(BareWork.ReadWholeAndDecrypt(file));
                hashTimes.Add(BareWork.Sha256(file));
                PublishedContent.Delete(file);
                server.TakeBundleSend();

                string data = content.NewPath("data");
                using (var start = PlayerRun.Start(content.Setup, server.UpdateHost, data, unpaced: true))
                {
                    start.WaitForGame();
                    timelines.Add(DeliveryTimeline.Of(start, content.BundleBytes));
                }
                server.TakeBundleSend();
                PublishedContent.Delete(data);
            }
            var phase = timelines.Select(t => t.BundlePhaseSeconds).ToList();
            var bare = curlTimes.Zip(verifyTimes, (c, v) => c + v).ToList();
            var ratio = phase.Zip(bare, (p, b) => p / b).ToList();
            Console.WriteLine($"  {server.Name}:");
            Console.WriteLine($"    curl -o FILE + read, decrypt, verify: {Stats.Describe(bare, "0.000", " s")}");
            Console.WriteLine($"      curl -o FILE:                       {Stats.Describe(curlTimes, "0.000", " s")}");
            Console.WriteLine($"      read, decrypt, verify:              {Stats.Describe(verifyTimes, "0.000", " s")}");
            Console.WriteLine($"    Player bundle phase:                  {Stats.Describe(phase, "0.000", " s")}");
            Console.WriteLine($"      version line to download line:      {Stats.Describe(timelines.Select(t => t.BeforeDownloadSeconds).ToList(), "0.000", " s")}");
            Console.WriteLine($"      download line to .part whole:       {Stats.Describe(timelines.Select(t => t.DownloadSeconds).ToList(), "0.000", " s")}");
            Console.WriteLine($"      .part whole to hf.ab in the cache:  {Stats.Describe(timelines.Select(t => t.PlaceSeconds).ToList(), "0.000", " s")} (proof, flush, move)");
            Console.WriteLine($"      hf.ab in the cache to game line:    {Stats.Describe(timelines.Select(t => t.StartSeconds).ToList(), "0.000", " s")} (load and start)");
            Console.WriteLine($"      for the split, bare: the whole file read into a new array and decrypted {Stats.Describe(loadTimes, "0.000", " s")}, " +
                $"a SHA-256 of it {Stats.Describe(hashTimes, "0.000", " s")}");
            Console.WriteLine($"    phase / bare (per run pair): {Stats.Describe(ratio, "0.00", "×")}, target ≤ 1.35× {Stats.Verdict(Stats.Median(ratio) <= 1.35)}");
        }
    }
}

// A start killed once the server has sent half the bundle, then the next start through the
// same counting proxy. Target: the next start transfers ≤ 55 % of the bundle.
static void Resume(PublishedContent content, int runs)
{
    Console.WriteLine("\n4. Resume after a kill at half of the 200 MB bundle (bytes counted by a proxy in front of the server)");
    foreach (var server in Servers(content))
    {
        using (server)
        using (var proxy = new CountingProxy(server))
        {
            var next = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                string data = content.NewPath("data");
                proxy.Reset();
                using (var first = PlayerRun.Start(content.Setup, proxy.UpdateHost, data))
                {
                    proxy.LimitBytes = content.BundleBytes / 2;
                    proxy.LimitReached = () => Process.GetProcessById(first.ProcessId).Kill();
                    if (!first.WaitForExit(TimeSpan.FromMinutes(2))) throw new TimeoutException("The first start was not killed:\n" + first.Output);
                }
                proxy.Reset();
                using (var second = PlayerRun.Start(content.Setup, proxy.UpdateHost, data)) second.WaitForGame();
                next.Add(proxy.BundleBytes / (double)content.BundleBytes);
                PublishedContent.Delete(data);
            }
            var percent = next.Select(f => f * 100).ToList();
            Console.WriteLine($"  {server.Name}: the next start transferred {Stats.Describe(percent, "0.0", " %")} of the bundle, " +
                $"target ≤ 55 % {Stats.Verdict(percent.Max() <= 55)} (worst run {percent.Max():0.0} %)");
        }
    }
}

// VmRSS of the Player every 10 ms: during the download it stays within 32 MB of its level at the
// download line. The bundle stays on disk, so the whole-process peak (VmHWM, read once it has
// settled) of a cold and of a cached start stays ≤ idle + F + 16 MB whatever the bundle's size,
// and the memory one second after the game's first line ≤ idle + F + 8 MB, with F the rise over
// idle of a cached start of an empty game bundle. The bounds are made of medians, so the
// medians are held against them; the worst run is shown beside each.
static void Memory(int runs)
{
    Console.WriteLine("\n2. Memory (VmRSS every 10 ms; peaks are VmHWM), bundles from the dev content server");
    var (idleMedian, fixedCost) = MemoryBaseline(runs);
    double peakBound = idleMedian + fixedCost + 16e6, afterBound = idleMedian + fixedCost + 8e6;
    Console.WriteLine($"  bounds: peak ≤ idle + F + 16 MB = {Stats.Mb(peakBound)}, one second after the game's first line ≤ idle + F + 8 MB = {Stats.Mb(afterBound)}");

    int[] sizes = [5, 50, 200, 500];
    var contents = sizes.Select(mb => new PublishedContent(mb)).ToArray();
    var servers = contents.Select(c => new BundleServer.Dev(c.ContentRoot)).ToArray();
    List<double>[] Lists() => sizes.Select(_ => new List<double>()).ToArray();
    var rise = Lists();
    var peak = Lists();
    var after = Lists();
    var cachedPeak = Lists();
    var cachedAfter = Lists();
    try
    {
        for (int run = 0; run < runs; run++)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                string data = contents[i].NewPath("data");
                using (var start = PlayerRun.Start(contents[i].Setup, servers[i].UpdateHost, data))
                {
                    start.WaitForGame();
                    var timeline = DeliveryTimeline.Of(start, contents[i].BundleBytes);
                    var samples = start.Samples;
                    long before = samples.LastOrDefault(s => s.At <= timeline.DownloadStart, samples[0]).Rss;
                    rise[i].Add(DeliveryTimeline.MaxRss(samples, timeline.DownloadStart, timeline.Downloaded, before) - before);
                    after[i].Add(start.RssAfterGame(TimeSpan.FromSeconds(1)));
                    peak[i].Add(start.SettledPeakRss());
                }
                // Beside it, the same bundle without a download.
                var (cached, cachedOneSecond) = CachedStart(contents[i].Setup, servers[i].UpdateHost, data);
                cachedPeak[i].Add(cached);
                cachedAfter[i].Add(cachedOneSecond);
                servers[i].TakeBundleSend();
                PublishedContent.Delete(data);
            }
        }
    }
    finally
    {
        foreach (var server in servers) server.Dispose();
        foreach (var content in contents) content.Dispose();
    }
    string Held(List<double> values, double bound) =>
        $"{Stats.Describe(values.Select(b => b / 1e6).ToList(), "0.0", " MB")} {Stats.Verdict(Stats.Median(values) <= bound)} (worst run {Stats.Mb(values.Max())})";
    for (int i = 0; i < sizes.Length; i++)
    {
        Console.WriteLine($"  {sizes[i]} MB ({Stats.Mb(contents[i].BundleBytes)}):");
        Console.WriteLine($"    rise during the download {Stats.Describe(rise[i].Select(b => b / 1e6).ToList(), "0.0", " MB")}, " +
            $"target ≤ 32 MB {Stats.Verdict(rise[i].Max() <= 32e6)} (worst run {Stats.Mb(rise[i].Max())})");
        Console.WriteLine($"    cold start:   peak {Held(peak[i], peakBound)}; one second after the game's first line {Held(after[i], afterBound)}");
        Console.WriteLine($"    cached start: peak {Held(cachedPeak[i], peakBound)}; one second after the game's first line {Held(cachedAfter[i], afterBound)}");
    }
}

// The idle Player's peak (the editor resource mode, no content) and F, the peak of a cached start
// of an empty game bundle over it.
static (double Idle, double FixedCost) MemoryBaseline(int runs)
{
    using var empty = new PublishedContent(0);
    // The idle Player starts in the editor resource mode from streaming assets of its own.
    using var idleSetup = new ContentSetup();
    DevSettingFile.Write(Path.Combine(idleSetup.StreamingAssets, DevSettingFile.FileName), new DevSettingValues { ResModel = 0 });
    var idle = new List<double>();
    var cached = new List<double>();
    var coldPeaks = new List<double>();
    using (var server = new BundleServer.Dev(empty.ContentRoot))
    {
        for (int run = 0; run < runs; run++)
        {
            string idleData = empty.NewPath("idle");
            using (var start = PlayerRun.StartIdle(idleSetup, idleData))
            {
                if (!start.WaitFor("LoadDev emResModel", TimeSpan.FromMinutes(1))) throw new InvalidOperationException("The idle Player did not start:\n" + start.Output);
                idle.Add(start.SettledPeakRss());
            }
            PublishedContent.Delete(idleData);

            string data = empty.NewPath("data");
            using (var cold = PlayerRun.Start(empty.Setup, server.UpdateHost, data))
            {
                cold.WaitForGame();
                coldPeaks.Add(cold.SettledPeakRss());
            }
            cached.Add(CachedStart(empty.Setup, server.UpdateHost, data).Peak);
            PublishedContent.Delete(data);
        }
    }
    double idleMedian = Stats.Median(idle);
    double fixedCost = Stats.Median(cached) - idleMedian;
    Console.WriteLine($"  idle Player peak: {Stats.Describe(idle.Select(b => b / 1e6).ToList(), "0.0", " MB")}");
    Console.WriteLine($"  cached start, empty game bundle ({Stats.Mb(empty.BundleBytes)}), peak: {Stats.Describe(cached.Select(b => b / 1e6).ToList(), "0.0", " MB")}; F = {Stats.Mb(fixedCost)} over idle");
    // Not part of the bound: what a download costs whatever the bundle's size (its code, its threads).
    Console.WriteLine($"  for comparison, cold start of the same, peak: {Stats.Describe(coldPeaks.Select(b => b / 1e6).ToList(), "0.0", " MB")}; " +
        $"{Stats.Mb(Stats.Median(coldPeaks) - Stats.Median(cached))} over the cached start");
    return (idleMedian, fixedCost);
}

// The settled peak of a start from the bundle already cached in data, and its memory one second after the game's first line.
static (double Peak, double OneSecondAfter) CachedStart(ContentSetup setup, string updateHost, string data)
{
    using var start = PlayerRun.Start(setup, updateHost, data);
    start.WaitForGame();
    if (start.Logged(PlayerRun.DownloadLine)) throw new InvalidOperationException("The cached start downloaded again:\n" + start.Output);
    double after = start.RssAfterGame(TimeSpan.FromSeconds(1));
    return (start.SettledPeakRss(), after);
}

// What making a 200 MB file and its folder entry durable costs on this disk.
static void FsyncCost(int runs)
{
    Console.WriteLine("\n5. fsync on this machine's disk (a virtual disk; real disks, flash of phones above all, cost more)");
    string folder = Directory.CreateTempSubdirectory("tarnik-fsync-").FullName;
    var write = new List<double>();
    var flush = new List<double>();
    var folderFlush = new List<double>();
    try
    {
        for (int run = 0; run < runs; run++)
        {
            string part = Path.Combine(folder, "hf.ab.part"), cached = Path.Combine(folder, "hf.ab");
            var clock = Stopwatch.StartNew();
            using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                var chunk = new byte[1_000_000];
                Random.Shared.NextBytes(chunk);
                for (int i = 0; i < 200; i++) file.Write(chunk);
                write.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                file.Flush(flushToDisk: true);
                flush.Add(clock.Elapsed.TotalMilliseconds);
            }
            File.Move(part, cached, overwrite: true);
            clock.Restart();
            DurableFile.FlushFolder(folder);
            folderFlush.Add(clock.Elapsed.TotalMilliseconds);
            File.Delete(cached);
        }
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
    Console.WriteLine($"  write 200 MB (page cache):        {Stats.Describe(write, "0", " ms")}");
    Console.WriteLine($"  Flush(true) of the 200 MB file:   {Stats.Describe(flush, "0", " ms")}");
    Console.WriteLine($"  fsync of the folder after a move: {Stats.Describe(folderFlush, "0.00", " ms")}");
}

// The full path given after the option name in args, which loses both; null when it is not given.
static string TakeOption(ref string[] args, string name)
{
    int at = Array.IndexOf(args, name);
    if (at < 0) return null;
    string value = Path.GetFullPath(args[at + 1]);
    args = [.. args[..at], .. args[(at + 2)..]];
    return value;
}

// The dev content server, and nginx when it is installed, each serving the content.
static IEnumerable<BundleServer> Servers(PublishedContent content)
{
    yield return new BundleServer.Dev(content.ContentRoot);
    if (BundleServer.NginxOrNull(content.ContentRoot) is { } nginx) yield return nginx;
}
