/*
 * Reads and resets this process's memory counters through the Linux /proc file system, so it works
 * only where those files exist. A peak is meaningful only after ResetPeak, best preceded by
 * CollectAll.
 */
namespace Tarnik.Bench.Request;

/// <summary>Resident memory of this process, from /proc/self/status.</summary>
internal static class Memory
{
    /// <summary>Resets the peak resident size (VmHWM) to the current one.</summary>
    public static void ResetPeak() => File.WriteAllText("/proc/self/clear_refs", "5");

    public static long ResidentBytes => Read("VmRSS:");

    public static long PeakResidentBytes => Read("VmHWM:");

    public static void CollectAll()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        // The second pass frees objects that only became collectable once their finalizers had
        // run.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>
    /// The kernel reports kilobytes: "VmRSS:   2048 kB" yields 2048 * 1024 = 2,097,152 bytes.
    /// </summary>
    private static long Read(string key)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0]) * 1024;
        throw new InvalidOperationException(key + " not found in /proc/self/status");
    }
}
