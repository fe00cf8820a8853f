namespace Tarnik.Player;

/// <summary>What the Player demo shows besides the start-up.</summary>
public enum DemoMode
{
    None,
    /// <summary>The loading screen with its spinner and a progress bar.</summary>
    Panel,
    /// <summary>The loading screen, then the retry prompt of a failing step, asked again after each retry.</summary>
    Retry,
    /// <summary>The loading screen, then the fatal prompt.</summary>
    Fatal,
}

/// <summary>The Player's command line.</summary>
public sealed record PlayerOptions
{
    public const string Usage =
        "usage: Tarnik.Player [--headless] [--data <dir>] [--size <width>x<height>] [--demo panel|retry|fatal]\n" +
        "                     [--mode update|local|file] [--update-host <url>] [--content <dir>] [--port <n>]\n" +
        "                     [--streaming-assets <dir>]\n" +
        "  --headless   run the frame loop without a window\n" +
        "  --data       folder for persistent data (log, preferences, cache); default: a per-user folder\n" +
        "  --mode       update (default): ask the update host and download the content; local: start the\n" +
        "               bundle shipped in the streaming assets; file: keep Dev_Setting.xml as it is\n" +
        "  --update-host  update-info URL; default: the dev content server started in this process\n" +
        "  --content    folder the embedded dev content server serves (default: DevContent beside the Player)\n" +
        "  --port       port of the embedded dev content server on 127.0.0.1 (default: a free one)\n" +
        "  --streaming-assets  the streaming assets folder (default: StreamingAssets beside the Player)\n" +
        "  --size       initial window size in pixels (default 1280x720)\n" +
        "  --demo       show the loading screen only (panel), or with a retry or fatal prompt that appears\n" +
        "               once a line (or the end) arrives on standard input; the prompt's answer is logged";

    public bool Headless { get; init; }

    public string DataPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public DemoMode Demo { get; init; }

    public LaunchMode Mode { get; init; }

    public string UpdateHost { get; init; }

    public string ContentPath { get; init; }

    public int Port { get; init; }

    public string StreamingAssetsPath { get; init; }

    /// <summary>Parses <paramref name="args"/>; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--data" => options with { DataPath = Path.GetFullPath(Value()) },
                "--size" => WithSize(options, Value()),
                "--demo" => options with { Demo = ParseDemo(Value()) },
                "--mode" => options with { Mode = ParseMode(Value()) },
                "--update-host" => options with { UpdateHost = ParseUrl(Value()) },
                "--content" => options with { ContentPath = Path.GetFullPath(Value()) },
                "--port" => options with { Port = ParsePort(Value()) },
                "--streaming-assets" => options with { StreamingAssetsPath = Path.GetFullPath(Value()) },
                _ => throw new ArgumentException($"Unknown option '{arg}'."),
            };
        }
        return options;
    }

    private static PlayerOptions WithSize(PlayerOptions options, string value)
    {
        var parts = value.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return options with { Width = w, Height = h };
        throw new ArgumentException($"--size expects <width>x<height> between 64 and 16384 pixels, not '{value}'.");
    }

    private static DemoMode ParseDemo(string value) => value switch
    {
        "panel" => DemoMode.Panel,
        "retry" => DemoMode.Retry,
        "fatal" => DemoMode.Fatal,
        _ => throw new ArgumentException($"--demo expects panel, retry or fatal, not '{value}'."),
    };

    private static LaunchMode ParseMode(string value) => value switch
    {
        "update" => LaunchMode.Update,
        "local" => LaunchMode.Local,
        "file" => LaunchMode.File,
        _ => throw new ArgumentException($"--mode expects update, local or file, not '{value}'."),
    };

    private static string ParseUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Query == ""
            ? value
            : throw new ArgumentException($"--update-host expects an http or https URL without a query, not '{value}'.");

    private static int ParsePort(string value) =>
        int.TryParse(value, out int port) && port is >= 0 and <= 65535
            ? port
            : throw new ArgumentException($"--port expects a number from 0 to 65535, not '{value}'.");
}
