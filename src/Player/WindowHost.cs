using Raylib_cs;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.Player.Rendering;
using Tarnik.Player.Typography;

namespace Tarnik.Player;

/// <summary>
/// Runs the frame loop in a resizable window: each frame it follows the window's size, hands the
/// mouse to <see cref="Pointer"/>, steps the loop and draws the UI. It ends when the window is
/// closed or the game asks to quit.
/// </summary>
internal sealed class WindowHost
{
    public const string Title = "Tarnik";
    private const int DefaultFrameRate = 60;

    /// <summary>The one line a run without a display gets on standard error.</summary>
    public const string NoDisplayMessage = "error: no display could be opened; --headless runs without one.";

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

    /// <summary>Runs the loop in the window <see cref="TryOpen"/> opened until it is closed or the game quits.</summary>
    public static int Run(GameLoop loop)
    {
        bool quit = false;
        Action onQuit = () => quit = true;
        App.QuitRequested += onQuit;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            var position = Raylib.GetWindowPosition();
            Log.Info($"Player window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at {position.X},{position.Y}");

            using var renderer = new UiRenderer(FontSet.Load(), AssetFolder);
            int frameRate = 0;
            while (!quit && !Raylib.WindowShouldClose())
            {
                int wanted = App.TargetFrameRate > 0 ? App.TargetFrameRate : DefaultFrameRate;
                if (wanted != frameRate) Raylib.SetTargetFPS(frameRate = wanted);
                App.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                App.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                Pointer.Set(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));

                loop.Step();
                if (quit) break;

                Raylib.BeginDrawing();
                renderer.Draw(loop);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            App.QuitRequested -= onQuit;
        }
        return 0;
    }

    /// <summary>Folder of the Player's pictures and fonts.</summary>
    public static string AssetFolder => Path.Combine(AppContext.BaseDirectory, "Assets");
}
