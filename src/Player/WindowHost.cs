using Raylib_cs;
using Tarnik.Engine;
using Tarnik.Player.Audio;
using Tarnik.Player.Rendering;
using Tarnik.Player.Typography;

namespace Tarnik.Player;

/// <summary>
/// The game host in a resizable window: before each frame it follows the window's size and feeds
/// Raylib's input to the loop; after it, it draws the UI. The engine host paces the frames and ends
/// the run when the game quits; closing the window ends it too. Sounds play on the audio device (<see cref="RaylibMixer"/>). Ctrl+C keeps the runtime's default:
/// handling it here crashed the Player now and then under Xvfb.
/// </summary>
internal sealed class WindowHost : GameHost
{
    public const string Title = "Tarnik";

    /// <summary>The one line a run without a display gets on standard error.</summary>
    public const string NoDisplayMessage = "error: no display could be opened; --headless runs without one.";

    private readonly UiRenderer _renderer;
    private readonly RaylibMixer _audio;

    /// <summary>Creates the host in the window <see cref="TryOpen"/> opened, drawing text with <paramref name="fonts"/>.</summary>
    public WindowHost(FontSet fonts)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        var position = Raylib.GetWindowPosition();
        Log.Info($"Player window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at {position.X},{position.Y}");
        _renderer = new UiRenderer(fonts, AssetFolder);
        _audio = new RaylibMixer(Loop.Time);
        Loop.Audio = _audio;
    }

    /// <summary>Opens the window; false when no display could be opened (nothing is left to close then).</summary>
    public static bool TryOpen()
    {
        using var probe = DisplayProbe.TryConnect();
        if (probe == null) return false;
        // Raylib and its window layer report a failure themselves; the caller says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(App.ScreenWidth, App.ScreenHeight, Title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return true;
    }

    /// <summary>Closes the window <see cref="TryOpen"/> opened.</summary>
    public static void Close() => Raylib.CloseWindow();

    /// <summary>Folder of the Player's pictures and fonts.</summary>
    public static string AssetFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    protected override bool IsClosing => Raylib.WindowShouldClose();

    protected override void BeforeFrame()
    {
        App.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        App.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        RaylibInput.Feed(Input);
    }

    protected override void AfterFrame()
    {
        Raylib.BeginDrawing();
        _renderer.Draw(Loop);
        Raylib.EndDrawing();
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        _renderer.Dispose();
        _audio.Dispose();
    }
}
