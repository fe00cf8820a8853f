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
        "  --headless   run the frame loop without a window\n" +
        "  --data       folder for persistent data (log, preferences, cache); default: a per-user folder\n" +
        "  --size       initial window size in pixels (default 1280x720)\n" +
        "  --demo       show the loading screen only (panel), or with a retry or fatal prompt that appears\n" +
        "               once a line (or the end) arrives on standard input; the prompt's answer is logged";

    public bool Headless { get; init; }

    public string DataPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public DemoMode Demo { get; init; }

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
}
