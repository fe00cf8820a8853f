using System.Globalization;
using Tarnik.Testing;

namespace Tarnik.Bench.Delivery;

/// <summary>
/// One start of the real Player (headless) with its memory traced, and the times of its log
/// lines as the Player stamped them.
/// </summary>
internal sealed class PlayerRun : IDisposable
{
    public const string VersionLine = "远程hf.ab版本:";
    public const string DownloadLine = "更新hf........";
    public const string GameLine = "HF 游戏开始";

    private readonly PlayerProcess _player;
    private readonly PlayerTrace _trace;

    private PlayerRun(string dataPath, string[] args, string playerDll = null)
    {
        Launched = DateTime.Now;
        _player = playerDll == null ? PlayerProcess.Start(args) : PlayerProcess.StartBuild(playerDll, args);
        _trace = new PlayerTrace(_player.ProcessId, dataPath);
    }

    /// <summary>
    /// Starts the Player on <paramref name="setup"/>'s streaming assets with its cache in <paramref name="dataPath"/>;
    /// with <paramref name="unpaced"/>, its frames run back to back.
    /// </summary>
    /// <param name="playerDll">Another build of the Player to start instead of this one; null: this one.</param>
    public static PlayerRun Start(ContentSetup setup, string updateHost, string dataPath, bool unpaced = false, string playerDll = null) =>
        new(dataPath, ["--data", dataPath, "--streaming-assets", setup.StreamingAssets, "--update-host", updateHost,
            .. unpaced ? ["--unpaced"] : Array.Empty<string>()], playerDll);

    /// <summary>A Player in the editor resource mode, which loads no content: the idle baseline.</summary>
    public static PlayerRun StartIdle(ContentSetup setup, string dataPath) =>
        new(dataPath, ["--data", dataPath, "--streaming-assets", setup.StreamingAssets, "--mode", "file"]);

    /// <summary>The local time just before the process started, on the clock of <see cref="TimeOf"/>.</summary>
    public DateTime Launched { get; }

    public int ProcessId => _player.ProcessId;

    public IReadOnlyList<TraceSample> Samples => _trace.Samples;

    /// <summary>
    /// The peak once memory has settled: the game keeps loading for a second or so after its first
    /// line, so a peak read at a fixed moment lands before or after one of its steps by chance.
    /// It is read once it has not risen for a second (ten seconds at most).
    /// </summary>
    public long SettledPeakRss()
    {
        var quiet = TimeSpan.FromSeconds(1);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        long peak = _trace.PeakRss;
        var since = DateTime.UtcNow;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            long now = _trace.PeakRss;
            if (now != peak) (peak, since) = (now, DateTime.UtcNow);
            else if (DateTime.UtcNow - since >= quiet) break;
        }
        return peak;
    }

    /// <summary>The resident memory <paramref name="after"/> the game's first line, from the first sample at or after that moment.</summary>
    public long RssAfterGame(TimeSpan after)
    {
        var at = TimeOf(GameLine) + after;
        var deadline = DateTime.Now + after + TimeSpan.FromSeconds(5);
        while (DateTime.Now < deadline)
        {
            var samples = Samples;
            if (samples.Count > 0 && samples[^1].At >= at) return samples.First(s => s.At >= at).Rss;
            Thread.Sleep(20);
        }
        throw new InvalidOperationException("No memory sample came after the game's first line:\n" + Output);
    }

    /// <summary>Waits for the game's first line, then a little longer so that memory settles.</summary>
    public void WaitForGame()
    {
        if (!_player.WaitFor(GameLine, TimeSpan.FromMinutes(3)))
            throw new InvalidOperationException("The Player did not start the game:\n" + _player.Output);
        Thread.Sleep(300);
    }

    public bool WaitFor(string text, TimeSpan timeout) => _player.WaitFor(text, timeout);

    public bool WaitForExit(TimeSpan timeout) => _player.WaitForExit(timeout);

    public string Output => _player.Output;

    /// <summary>The Player's own time stamp of the first line that contains <paramref name="text"/>.</summary>
    public DateTime TimeOf(string text)
    {
        string line = _player.Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The Player logged no line with '{text}':\n" + _player.Output);
        var time = DateTime.ParseExact(line[..12], "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        // The stamp has no date: take the one that is nearest to now.
        return time - DateTime.Now > TimeSpan.FromHours(12) ? time.AddDays(-1) : time;
    }

    public bool Logged(string text) => _player.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        _player.Dispose();
        _trace.Dispose();
    }
}
