using System.CommandLine;
using Tarnik.CommandLine;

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

/// <summary>How a headless run answers the prompts: retry up to <see cref="Retries"/> times, then close.</summary>
public sealed record PromptPolicy(int Retries)
{
    /// <summary>Close at the first retry prompt.</summary>
    public static readonly PromptPolicy Close = new(0);

    public override string ToString() => Retries == 0 ? "close" : $"retry:{Retries}";
}

/// <summary>The Player's settings from its command line.</summary>
public sealed record PlayerOptions
{
    public bool Headless { get; init; }

    public string DataPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public DemoMode Demo { get; init; }

    public LaunchMode Mode { get; init; }

    public string UpdateHost { get; init; }

    public string ContentPath { get; init; }

    /// <summary>Port of the embedded dev content server; null: 8001, or a free one when that is taken.</summary>
    public int? Port { get; init; }

    public string StreamingAssetsPath { get; init; }

    public PromptPolicy OnPrompt { get; init; } = PromptPolicy.Close;

    public bool QuitAfterStart { get; init; }

    /// <summary>Seconds without a byte after which the bundle download fails; null: the shell's 60.</summary>
    public int? StallTimeout { get; init; }

    /// <summary>Whether a headless run steps its frames back to back rather than at the frame rate.</summary>
    public bool Unpaced { get; init; }
}

/// <summary>The Player's command line: its options, their help and their checks.</summary>
public sealed class PlayerCommand
{
    private readonly Option<bool> _headless = new("--headless") { Description = "run the frame loop without a window; prompts go to the log and are answered by --on-prompt" };
    private readonly Option<string> _data = Folder("--data", "folder for persistent data (log, preferences, bundle cache); default: a per-user folder");
    private readonly Option<(int Width, int Height)?> _size = new("--size")
    {
        Description = "initial window size in pixels, 64 to 16384 each way (default: 1280x720)",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };
    private readonly Option<DemoMode> _demo = OptionRules.Choice("--demo",
        "show the loading screen only (panel), or with a retry or fatal prompt that appears once a line (or the end) arrives on standard input",
        DemoMode.None, ("panel", DemoMode.Panel), ("retry", DemoMode.Retry), ("fatal", DemoMode.Fatal));
    private readonly Option<LaunchMode> _mode;
    private readonly Option<string> _updateHost;
    private readonly bool _embeddedServer;
    private readonly Option<string> _content = Folder("--content", "folder the embedded dev content server serves (default: DevContent beside the Player)");
    private readonly Option<int?> _port = OptionRules.Port("port of the embedded dev content server on 127.0.0.1 (default: 8001, or a free one when it is taken; 0: a free one)");
    private readonly Option<string> _streamingAssets = Folder("--streaming-assets", "the streaming assets folder (default: StreamingAssets beside the Player)");
    private readonly Option<PromptPolicy> _onPrompt = new("--on-prompt")
    {
        Description = "with --headless: close at a retry prompt at once (default), or retry up to N times and then close; a fatal prompt is answered with its OK",
        HelpName = "close|retry:N",
        DefaultValueFactory = _ => PromptPolicy.Close,
        CustomParser = ParsePromptPolicy,
    };
    private readonly Option<bool> _quitAfterStart = new("--quit-after-start") { Description = "with --headless: quit with 0 after the start object's first frame; with 1 when the start-up ends on purpose without one, or the game fails in that frame" };
    // For tests of slow and stalled servers; not for players, so not in the help.
    private readonly Option<int?> _stallTimeout = new("--stall-timeout")
    {
        Description = "seconds without a byte after which the bundle download fails (default: 60)",
        HelpName = "seconds",
        Hidden = true,
        CustomParser = ParseStallTimeout,
    };
    // For benchmarks, which time the start-up without the waits between frames; not in the help.
    private readonly Option<bool> _unpaced = new("--unpaced")
    {
        Description = "with --headless: run the frames back to back, not at the frame rate",
        Hidden = true,
    };

    /// <param name="run">Runs the Player with the options read; its result is the exit code.</param>
    /// <param name="embeddedServer">
    /// Whether the Player has the embedded dev content server (a DevLaunch build). Without it, the
    /// update mode needs --update-host, a start given neither --mode nor --update-host runs on the
    /// shipped Dev_Setting.xml (the file mode), and --content and --port are hidden and refused.
    /// </param>
    public PlayerCommand(Func<PlayerOptions, int> run, bool embeddedServer = DevLaunch.HasEmbeddedServer)
    {
        _embeddedServer = embeddedServer;
        _mode = OptionRules.Choice("--mode", embeddedServer
                ? "update (default): ask the update host and download the content; local: start the bundle shipped in the streaming assets; file: keep Dev_Setting.xml as it is"
                : "update (default with --update-host): ask the update host and download the content; local: start the bundle shipped in the streaming assets; " +
                  "file (default without --update-host): run on the Dev_Setting.xml shipped in the streaming assets, writing nothing there",
            LaunchMode.Update, ("update", LaunchMode.Update), ("local", LaunchMode.Local), ("file", LaunchMode.File));
        _updateHost = OptionRules.UpdateHost(embeddedServer
            ? "update-info URL; default: the dev content server started in this process"
            : "update-info URL; without it and without --mode, the Player runs on its shipped Dev_Setting.xml");
        _content.Hidden = _port.Hidden = !embeddedServer;
        Root = new RootCommand("""
            Tarnik.Player: runs the start-up shell and the game in a window, or headless.
            Exit codes: 0 normal quit, 1 the Player could not run (display, folder, settings), 2 usage error,
            3 ended at a fatal prompt, 4 closed at a retry prompt.
            """)
        {
            _headless, _data, _size, _demo, _mode, _updateHost, _content, _port, _streamingAssets, _onPrompt, _quitAfterStart, _stallTimeout, _unpaced,
        };
        Root.Validators.Add(result =>
        {
            if (result.GetValue(_headless)) return;
            foreach (var option in new Option[] { _onPrompt, _quitAfterStart, _unpaced })
                if (result.GetResult(option) != null) result.AddError($"{option.Name} applies only with --headless.");
        });
        Root.Validators.Add(RequireSeparateDataFolder);
        if (!embeddedServer) Root.Validators.Add(RequireUpdateHost);
        Root.SetAction(parsed => run(Read(parsed)));
    }

    public RootCommand Root { get; }

    /// <summary>The options of a command line that parsed without errors.</summary>
    public PlayerOptions Read(ParseResult parsed)
    {
        var (width, height) = parsed.GetValue(_size) ?? (1280, 720);
        return new PlayerOptions
        {
            Headless = parsed.GetValue(_headless),
            DataPath = parsed.GetValue(_data),
            Width = width,
            Height = height,
            Demo = parsed.GetValue(_demo),
            Mode = ModeOf(parsed),
            UpdateHost = parsed.GetValue(_updateHost),
            ContentPath = parsed.GetValue(_content),
            Port = parsed.GetValue(_port),
            StreamingAssetsPath = parsed.GetValue(_streamingAssets),
            OnPrompt = parsed.GetValue(_onPrompt),
            QuitAfterStart = parsed.GetValue(_quitAfterStart),
            StallTimeout = parsed.GetValue(_stallTimeout),
            Unpaced = parsed.GetValue(_unpaced),
        };
    }

    // A Player without the embedded server that is told nothing runs as it was shipped.
    private LaunchMode ModeOf(ParseResult parsed) =>
        _embeddedServer || parsed.GetResult(_mode) is { Implicit: false } || parsed.GetValue(_updateHost) != null ? parsed.GetValue(_mode) : LaunchMode.File;

    // The bundle cache and the shipped bundle have the same path below their folders: in one folder a
    // download would overwrite the shipped bundle, and a cache found bad would delete it.
    private void RequireSeparateDataFolder(System.CommandLine.Parsing.CommandResult result)
    {
        // Read from the tokens: a value its option refused has its own error, and no value to compare.
        string data = FullFolderPath(result.GetResult(_data)), streamingAssets = FullFolderPath(result.GetResult(_streamingAssets));
        if (data == null || streamingAssets == null) return;
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (string.Equals(Path.TrimEndingDirectorySeparator(data), Path.TrimEndingDirectorySeparator(streamingAssets), comparison))
            result.AddError($"--data and --streaming-assets name the same folder '{data}'; the bundle cache would overwrite the shipped bundle: give two folders.");
    }

    // A Player built without DevLaunch has no server of its own to point the update mode at.
    private void RequireUpdateHost(System.CommandLine.Parsing.CommandResult result)
    {
        foreach (var option in new Option[] { _content, _port })
            if (result.GetResult(option) != null)
                result.AddError($"{option.Name} is an option of the embedded dev content server, which this Player is built without (DevLaunch=false).");
        if (result.GetResult(_mode) is { Implicit: false } && result.GetValue(_mode) == LaunchMode.Update && result.GetValue(_demo) == DemoMode.None && result.GetValue(_updateHost) == null)
            result.AddError("This Player has no embedded dev content server (built without DevLaunch): --mode update needs --update-host; " +
                "without --mode and --update-host it runs on its shipped Dev_Setting.xml.");
    }

    private static Option<string> Folder(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "dir",
        CustomParser = result => ParseFolder(name, result),
    };

    // An empty value or one no path can hold (a NUL character) is a usage error, not a crash.
    private static string ParseFolder(string name, System.CommandLine.Parsing.ArgumentResult result)
    {
        string value = result.Tokens[0].Value;
        string path = FullFolderPath(value);
        if (path == null) result.AddError($"{name} expects a folder path, not '{value}'.");
        return path;
    }

    private static string FullFolderPath(System.CommandLine.Parsing.OptionResult result) =>
        result is { Tokens: [var token] } ? FullFolderPath(token.Value) : null;

    private static string FullFolderPath(string value) => value.Length > 0 && !value.Contains('\0') ? Path.GetFullPath(value) : null;

    private static (int, int)? ParseSize(System.CommandLine.Parsing.ArgumentResult result)
    {
        string value = result.Tokens[0].Value;
        var parts = value.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        result.AddError($"--size expects <width>x<height> between 64 and 16384 pixels, not '{value}'.");
        return null;
    }

    private static int? ParseStallTimeout(System.CommandLine.Parsing.ArgumentResult result)
    {
        string value = result.Tokens[0].Value;
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int seconds) && seconds >= 1)
            return seconds;
        result.AddError($"--stall-timeout expects a whole number of seconds from 1, not '{value}'.");
        return null;
    }

    private static PromptPolicy ParsePromptPolicy(System.CommandLine.Parsing.ArgumentResult result)
    {
        string value = result.Tokens[0].Value;
        if (value == "close") return PromptPolicy.Close;
        if (value.StartsWith("retry:", StringComparison.Ordinal)
            && int.TryParse(value.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int retries))
            return new PromptPolicy(retries);
        result.AddError($"--on-prompt expects close or retry:N (N from 0), not '{value}'.");
        return PromptPolicy.Close;
    }
}
