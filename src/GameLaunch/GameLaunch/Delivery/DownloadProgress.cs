using System.Diagnostics;
using System.Globalization;
using Tarnik.Engine;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

/// <summary>
/// Shows a running bundle download once per frame: the update panel's bar with "3.1MB/20.0MB 2.4MB/s"
/// ("delta 1.2MB/3.4MB 2.4MB/s" for a delta, which counts the bytes it fetches) unless progress is
/// disabled (the spinner then stays), and a log line at most once a second. The spinner comes back
/// when the transfer ends.
/// </summary>
internal sealed class DownloadProgress
{
    private const double Megabyte = 1 << 20;
    private static readonly TimeSpan LogInterval = TimeSpan.FromSeconds(1);

    private readonly TransferRate _rate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string _kind;
    private TimeSpan? _lastLog;
    private bool _barShown;

    /// <param name="kind">Put before the figures ("delta"); null for none.</param>
    public DownloadProgress(string kind = null) => _kind = kind == null ? "" : kind + " ";

    /// <summary>Shows <paramref name="received"/> of <paramref name="total"/> bytes (null: not known yet).</summary>
    public void Show(long received, long? total)
    {
        var now = _clock.Elapsed;
        _rate.Add(now, received);
        string text = _kind + Text(received, total, _rate.BytesPerSecond);
        var panel = StaticUiHelper.UpdateLoading;
        if (panel != null && !StaticUpdatePanel.IsDisableProgressState)
        {
            if (!_barShown) panel.ShowProgressOrCircle(panel.tip.Content, true);
            _barShown = true;
            panel.SetProgress(total > 0 ? (float)((double)received / total.Value) : 0f, text);
        }
        if (_lastLog is { } last && now - last < LogInterval) return;
        _lastLog = now;
        Log.Info("下载hf.ab " + text);
    }

    /// <summary>After the transfer: the spinner again, for the move and the start that follow.</summary>
    public void End()
    {
        var panel = StaticUiHelper.UpdateLoading;
        if (_barShown && panel != null) panel.ShowProgressOrCircle(panel.tip.Content, false);
    }

    /// <summary>"3.1MB/20.0MB 2.4MB/s", or "3.1MB 2.4MB/s" while the total is unknown.</summary>
    internal static string Text(long received, long? total, double bytesPerSecond) =>
        total > 0 ? $"{Mb(received)}/{Mb(total.Value)} {Mb(bytesPerSecond)}/s" : $"{Mb(received)} {Mb(bytesPerSecond)}/s";

    /// <summary>"3.1MB": mebibytes with one decimal.</summary>
    internal static string Mb(double bytes) => (bytes / Megabyte).ToString("0.0", CultureInfo.InvariantCulture) + "MB";
}
