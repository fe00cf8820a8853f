namespace Tarnik.Bench.Delivery;

/// <summary>
/// When a cold start reached each point of its bundle delivery: the version line, the download
/// line, the partial download whole on disk, the proven bundle in the cache, and the game's first
/// line. Lines carry the Player's own time stamps (1 ms); the files are seen by 10 ms samples, and
/// the moment the download became whole is interpolated from the file's growth between them.
/// </summary>
internal sealed record DeliveryTimeline(DateTime Version, DateTime DownloadStart, DateTime Downloaded, DateTime Cached, DateTime Game)
{
    public static DeliveryTimeline Of(PlayerRun run, long bundleBytes)
    {
        var samples = run.Samples;
        DateTime First(Func<TraceSample, bool> seen, string what) =>
            samples.Where(seen).Select(s => (DateTime?)s.At).FirstOrDefault()
            ?? throw new InvalidOperationException($"The samples never saw {what}:\n" + run.Output);
        var downloaded = WholeAt(samples, bundleBytes) ?? throw new InvalidOperationException("The samples never saw the download whole:\n" + run.Output);
        var cached = First(s => s.CachedBytes >= bundleBytes, "the bundle in the cache");
        return new DeliveryTimeline(run.TimeOf(PlayerRun.VersionLine), run.TimeOf(PlayerRun.DownloadLine), downloaded, cached, run.TimeOf(PlayerRun.GameLine));
    }

    /// <summary>
    /// When the download became whole: after the last sample short of it by the bytes left at the
    /// rate of the two samples before; at the first whole sample when the file did not grow there.
    /// </summary>
    private static DateTime? WholeAt(IReadOnlyList<TraceSample> samples, long bundleBytes)
    {
        // A .part moved into the cache between two samples was whole before.
        static long OnDisk(TraceSample s) => Math.Max(s.PartBytes, s.CachedBytes);
        int whole = samples.Select((s, i) => (s, i)).FirstOrDefault(x => OnDisk(x.s) >= bundleBytes, (default, -1)).Item2;
        if (whole < 2) return whole < 0 ? null : samples[whole].At;
        TraceSample last = samples[whole - 1], before = samples[whole - 2];
        double bytesPerTick = (OnDisk(last) - OnDisk(before)) / (double)(last.At - before.At).Ticks;
        if (bytesPerTick <= 0) return samples[whole].At;
        var at = last.At.AddTicks((long)((bundleBytes - OnDisk(last)) / bytesPerTick));
        return at < samples[whole].At ? at : samples[whole].At;
    }

    public double DownloadSeconds => (Downloaded - DownloadStart).TotalSeconds;

    public double BundlePhaseSeconds => (Game - Version).TotalSeconds;

    /// <summary>The proof, flush and move of the downloaded file.</summary>
    public double PlaceSeconds => (Cached - Downloaded).TotalSeconds;

    /// <summary>Loading the cached bundle and starting the game.</summary>
    public double StartSeconds => (Game - Cached).TotalSeconds;

    public double BeforeDownloadSeconds => (DownloadStart - Version).TotalSeconds;

    /// <summary>The largest resident size sampled from <paramref name="from"/> to <paramref name="to"/>; <paramref name="otherwise"/> with no sample there.</summary>
    public static long MaxRss(IReadOnlyList<TraceSample> samples, DateTime from, DateTime to, long otherwise) =>
        samples.Where(s => s.At >= from && s.At <= to).Select(s => s.Rss).DefaultIfEmpty(otherwise).Max();
}
