using Tarnik.Bench.Delivery;
using Tarnik.Bench.Delta;
using static System.FormattableString;

// Delta updates, measured on the real Player (headless) against nginx: a Player that holds version
// 1 of a game of incompressible assets starts once version 2 is published, after each kind of
// change. Usage: DeltaBench [runs] [figure ...] (default 5 runs of all four figures, 1 to 4).
// Runs of compared sides are interleaved; every figure is a median with its range.

int runs = args.Length > 0 ? int.Parse(args[0]) : 5;
var figures = args.Skip(1).Select(int.Parse).ToHashSet();
bool Wanted(int figure) => figures.Count == 0 || figures.Contains(figure);
if (Tarnik.Testing.Nginx.Executable == null)
{
    Console.WriteLine("nginx is not installed; every figure here is of bytes nginx sends.");
    return 1;
}
Console.WriteLine(Invariant($"{Environment.ProcessorCount} cores, {runs} runs of each figure, interleaved"));
Change[] changes = Enum.GetValues<Change>();

foreach (int megabytes in new[] { 50, 200, 500 })
{
    if (!Wanted(1) && !Wanted(4) && !(megabytes == 200 && (Wanted(2) || Wanted(3)))) continue;
    using var content = new DeltaContent(megabytes);
    Console.WriteLine(Invariant($"\n{megabytes} MB of assets in 10 MiB files; hf.ab of version 2 after a code-only change: {Stats.Mb(content.Version2(Change.CodeOnly, true).BundleBytes)}"));
    if (Wanted(1)) BytesSent(content, runs);
    if (megabytes == 200 && Wanted(2)) SlowLink(content, runs);
    if (megabytes == 200 && Wanted(3)) BundlePhase(content, runs);
    if (Wanted(4)) Memory(content, runs);
}
return 0;

// The bytes nginx sent below hybrid/hf/ (hybrid.bin, hf.chunks, the ranges of hf.ab) on the update
// start, against the targets of each kind of change.
void BytesSent(DeltaContent content, int runs)
{
    Console.WriteLine("  1. bytes nginx sent for hybrid/hf/ on the update start (body bytes)");
    var sent = changes.ToDictionary(c => c, _ => new List<double>());
    for (int run = 0; run < runs; run++)
        foreach (var change in changes)
        {
            var served = content.Version2(change, withChunkList: true);
            long before = served.HotUpdateBytesSent();
            Update(content, served, unpaced: false, _ => { });
            sent[change].Add(served.HotUpdateBytesSent() - before);
        }
    foreach (var change in changes)
    {
        double bundle = content.Version2(change, true).BundleBytes;
        double target = Target(change, bundle);
        var percent = sent[change].Select(b => 100 * b / bundle).ToList();
        Console.WriteLine(Invariant($"     {change,-17} {Stats.Describe(sent[change].Select(b => b / (1 << 20)).ToList(), "0.00", " MiB")}, ") +
            Invariant($"{Stats.Describe(percent, "0.00", " %")} of the bundle; target ≤ {target / (1 << 20):0.00} MiB {Stats.Verdict(sent[change].Max() <= target)}"));
        Console.WriteLine($"       publish said: {content.Version2(change, true).PublishedDelta}");
    }
}

static double Target(Change change, double bundle) => change switch
{
    Change.CodeOnly => 0.005 * bundle,
    Change.OneAssetReplaced => (10 << 20) + 0.005 * bundle + (512 << 10),
    Change.NewAssetFirst => (1 << 20) + 0.005 * bundle + (512 << 10),
    _ => 1.005 * bundle,
};

// A code-only update of the 200 MB game over a 10 MB/s link that all connections share, against a
// full download of the same version 2 over the same link. Target: ≤ 0.1 × the full download's time.
void SlowLink(DeltaContent content, int runs)
{
    Console.WriteLine("  2. code-only update over one shared 10 MB/s link (a token bucket in a proxy), version line to game line");
    var delta = new List<double>();
    var full = new List<double>();
    for (int run = 0; run < runs; run++)
        for (int side = 0; side < 2; side++)
        {
            bool withList = (side + run) % 2 == 0;
            var served = content.Version2(Change.CodeOnly, withList);
            using var proxy = new ShapingProxy(served.Nginx.BaseUrl, 10e6);
            (withList ? delta : full).Add(Update(content, served, unpaced: false, _ => { }, proxy.UpdateHost));
        }
    var ratio = delta.Zip(full, (d, f) => d / f).ToList();
    Console.WriteLine($"     delta: {Stats.Describe(delta, "0.000", " s")}; full download: {Stats.Describe(full, "0.000", " s")}");
    Console.WriteLine($"     delta / full (per run pair): {Stats.Describe(ratio, "0.000", "×")}, target ≤ 0.1× {Stats.Verdict(Stats.Median(ratio) <= 0.1)}");
}

// The bundle phase on loopback, frames back to back, for each kind of change against a full
// download of the same version 2. Target: ≤ 1.5 × the full download's.
void BundlePhase(DeltaContent content, int runs)
{
    Console.WriteLine("  3. bundle phase on loopback (version line to game line, --unpaced), delta against full download");
    foreach (var change in changes)
    {
        var delta = new List<double>();
        var full = new List<double>();
        for (int run = 0; run < runs; run++)
            for (int side = 0; side < 2; side++)
            {
                bool withList = (side + run) % 2 == 0;
                (withList ? delta : full).Add(Update(content, content.Version2(change, withList), unpaced: true, _ => { }));
            }
        var ratio = delta.Zip(full, (d, f) => d / f).ToList();
        Console.WriteLine($"     {change,-17} delta {Stats.Describe(delta, "0.000", " s")}, full {Stats.Describe(full, "0.000", " s")}; " +
            $"delta / full {Stats.Describe(ratio, "0.00", "×")}, target ≤ 1.5× {Stats.Verdict(Stats.Median(ratio) <= 1.5)}");
    }
}

// VmRSS every 10 ms from the download line while hf.ab.part exists: its rise over the level at the
// download line. Target: ≤ 32 MB.
void Memory(DeltaContent content, int runs)
{
    Console.WriteLine("  4. memory of the download phase (VmRSS every 10 ms, download line to the last sample of the .part), rise over its level at the line");
    // Beside the deltas, today's full download of the same version.
    (string Name, Change Change, bool WithList)[] sides =
        [("CodeOnly", Change.CodeOnly, true), ("NothingInCommon", Change.NothingInCommon, true), ("full download", Change.CodeOnly, false)];
    var rise = sides.Select(_ => new List<double>()).ToArray();
    for (int run = 0; run < runs; run++)
        for (int i = 0; i < sides.Length; i++)
            Update(content, content.Version2(sides[i].Change, sides[i].WithList), unpaced: false, start => rise[i].Add(DownloadRise(start)));
    for (int i = 0; i < sides.Length; i++)
        Console.WriteLine($"     {sides[i].Name,-17} {Stats.Describe(rise[i].Select(b => b / 1e6).ToList(), "0.0", " MB")}, target ≤ 32 MB {Stats.Verdict(rise[i].Max() <= 32e6)}");
}

// The rise of VmRSS from the download line to the last sample that saw the .part (the next one
// may already see the bundle loading); to the first sample after the line when none saw it.
static double DownloadRise(PlayerRun start)
{
    var samples = start.Samples;
    var from = start.TimeOf(PlayerRun.DownloadLine);
    long before = samples.LastOrDefault(s => s.At <= from, samples[0]).Rss;
    var during = samples.Where(s => s.At >= from).ToList();
    int last = during.FindLastIndex(s => s.PartBytes > 0);
    return during.Take(Math.Max(last, 0) + 1).Select(s => s.Rss).DefaultIfEmpty(before).Max() - before;
}

// One update start of a copy of the data folder that holds version 1; checks that version 2's code runs.
double Update(DeltaContent content, ServedVersion served, bool unpaced, Action<PlayerRun> measure, string updateHost = null)
{
    string data = content.NewDataFolder();
    try
    {
        using var start = PlayerRun.Start(content.Setup, updateHost ?? served.UpdateHost, data, unpaced);
        start.WaitForGame();
        if (!start.Logged(PlayerRun.GameLine + " version=2"))
            throw new InvalidOperationException("The update did not start version 2:\n" + start.Output);
        measure(start);
        return (start.TimeOf(PlayerRun.GameLine) - start.TimeOf(PlayerRun.VersionLine)).TotalSeconds;
    }
    finally
    {
        DeltaContent.Delete(data);
    }
}
