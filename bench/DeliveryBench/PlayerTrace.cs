using System.Globalization;

namespace Tarnik.Bench.Delivery;

/// <summary>One look at the Player process: its resident memory, the bytes of its partial download and of its cached bundle.</summary>
internal readonly record struct TraceSample(DateTime At, long Rss, long PartBytes, long CachedBytes);

/// <summary>
/// Samples a Player process every 10 ms on a thread of its own: VmRSS from /proc/PID/status and
/// the lengths of the bundle's partial download (DownloadTemp/hf.ab.part) and of the cached bundle.
/// </summary>
internal sealed class PlayerTrace : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(10);

    private readonly int _pid;
    private readonly string _partFile;
    private readonly string _cachedFile;
    private readonly List<TraceSample> _samples = new();
    private readonly Thread _thread;
    private volatile bool _stop;

    /// <param name="dataPath">The Player's --data folder; its bundle files are found below it.</param>
    public PlayerTrace(int pid, string dataPath)
    {
        _pid = pid;
        string cache = Path.Combine(dataPath, "assetbundles", "android");
        _partFile = Path.Combine(cache, "DownloadTemp", "hf.ab.part");
        _cachedFile = Path.Combine(cache, "hybrid", "hf", "hf.ab");
        _thread = new Thread(Run) { IsBackground = true, Name = "PlayerTrace" };
        _thread.Start();
    }

    public IReadOnlyList<TraceSample> Samples
    {
        get { lock (_samples) return _samples.ToArray(); }
    }

    /// <summary>The process's peak resident memory so far (VmHWM), exact rather than sampled.</summary>
    public long PeakRss => ReadStatus(_pid, "VmHWM:") ?? throw new InvalidOperationException("The Player process has ended.");

    private void Run()
    {
        var next = DateTime.UtcNow;
        while (!_stop)
        {
            long? rss = ReadStatus(_pid, "VmRSS:");
            if (rss == null) return;
            var sample = new TraceSample(DateTime.Now, rss.Value, FileLength(_partFile), FileLength(_cachedFile));
            lock (_samples) _samples.Add(sample);
            next += Interval;
            var wait = next - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = DateTime.UtcNow;
        }
    }

    private static long FileLength(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (FileNotFoundException) { return 0; }
        catch (IOException) { return 0; }
    }

    /// <summary>A size field of /proc/PID/status in bytes; null once the process is gone.</summary>
    private static long? ReadStatus(int pid, string key)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return null;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }
}
