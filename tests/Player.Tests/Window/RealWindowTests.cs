/*
 * Starts the Player as its own process on an X display and checks what a user would see and click
 * there. Each test measures where the widgets should be with Layout.Measure, opens the display,
 * starts the process and reads the window's origin from a printed line. Further printed lines mark
 * each stage, and WaitForScreen then polls captures until the expected pixels appear. Measured
 * rectangles are relative to the window, so Click adds the origin to get screen coordinates. The
 * order of the using variables matters: the process is disposed before the display it draws on.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using Tarnik.Player.Scene;
using Xunit;
using Rect = Tarnik.Engine.UI.Rect;

namespace Tarnik.Player.Tests.Window;

/// <summary>
/// The Player in a real window under X: the loading screen is seen on the screen, and real mouse
/// clicks on the prompt's buttons answer the waiting step.
/// </summary>
public sealed class RealWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own data folder, deleted only
    /// after the test's using variables, the process among them, are disposed.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tarnik-player-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void PanelShowsTipAndTurningSpinner_RetryClickAnswersTrue_CloseClickEndsThePlayer()
    {
        SkipWithoutDisplay();
        var layout = Layout.Measure();
        using var display = XvfbSession.Start(Width, Height);
        using var player = new PlayerProcess(display.Display, _data, "--demo", "retry");
        var origin = WindowOrigin(player.WaitForLine("Player window open"));
        player.WaitForLine("demo: panel shown");

        // WaitForScreen also returns on a timeout, with the last capture it took, so the same
        // conditions are asserted again below.
        var first = WaitForScreen(display, origin, Width, Height, shot => BrightPixels(shot, layout.Tip) > 150);
        var second = WaitForScreen(display, origin, Width, Height, shot => DifferentPixels(first, shot, layout.Spinner) > 40);
        KeepOnFailure(first, "panel", () =>
        {
            Assert.True(BrightPixels(first, layout.Tip) > 150, $"no text drawn in the tip's area {layout.Tip}");
            Assert.True(BrightPixels(first, layout.EmptyBand) < 5, "bright pixels where nothing is drawn");
            Assert.True(DifferentPixels(first, second, layout.Spinner) > 40, "the spinner did not turn between two frames");
        });

        player.SendLine();
        player.WaitForLine("demo: retry prompt shown");
        var prompt = WaitForScreen(display, origin, Width, Height, shot => BrightPixels(shot, layout.Title) > 80);
        KeepOnFailure(prompt, "retry-prompt", () =>
        {
            Assert.True(BrightPixels(prompt, layout.Title) > 80, "the prompt's title is not drawn");
            Assert.True(BrightPixels(prompt, layout.Retry, threshold: 200) > 40, "the retry label is not drawn");
        });

        Click(player, origin, layout.Retry);
        player.WaitForLine("demo: prompt answered retry");
        // The count covers the whole run: the first prompt gives 1, the one asked again after the
        // click makes 2.
        Assert.True(WaitUntil(() => player.CountLines("demo: retry prompt shown") == 2), "the prompt was not asked again after retry");
        Assert.False(player.HasExited);

        // The prompt asked again is on the screen before its close button is clicked.
        WaitForScreen(display, origin, Width, Height, shot => BrightPixels(shot, layout.Close, threshold: 200) > 40);
        Click(player, origin, layout.Close);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(15)), "the Player kept running after close");
        // Closing the retry prompt gives exit code 4 and OK on the fatal prompt gives 3, so the
        // code tells which way the Player ended.
        Assert.Equal(4, player.ExitCode);
        Assert.Contains("demo: prompt answered close", player.Output);
    }

    [SkippableFact]
    public void FatalPromptOkClickEndsThePlayer()
    {
        SkipWithoutDisplay();
        var layout = Layout.Measure();
        using var display = XvfbSession.Start(Width, Height);
        using var player = new PlayerProcess(display.Display, _data, "--demo", "fatal");
        var origin = WindowOrigin(player.WaitForLine("Player window open"));
        player.SendLine();
        player.WaitForLine("demo: fatal prompt shown");
        // The printed line alone does not show that a frame with the prompt has reached the
        // screen, so the label is looked for before the click.
        var prompt = WaitForScreen(display, origin, Width, Height, shot => BrightPixels(shot, layout.Ok, threshold: 200) > 40);
        KeepOnFailure(prompt, "fatal-prompt", () => Assert.True(BrightPixels(prompt, layout.Ok, threshold: 200) > 40, "the OK label is not drawn"));

        Click(player, origin, layout.Ok);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(15)), "the Player kept running after OK");
        Assert.Equal(3, player.ExitCode);
        Assert.True(File.ReadAllText(Path.Combine(_data, "log.txt")).Contains("demo: fatal prompt shown"), "the log file under the data folder misses the demo's lines");
    }

    [SkippableFact]
    public void ResizingTheWindowScalesTheLoadingScreenToTheNewSize()
    {
        SkipWithoutDisplay();
        var before = Layout.Measure();
        using var display = XvfbSession.Start(2560, 1440);
        using var player = new PlayerProcess(display.Display, _data, "--demo", "panel");
        var origin = WindowOrigin(player.WaitForLine("Player window open"));
        player.WaitForLine("demo: panel shown");
        WaitForScreen(display, origin, Width, Height, shot => BrightPixels(shot, before.Tip) > 150);

        player.Resize(WindowHostTitle, 960, 540);
        var smaller = Layout.Measure(960, 540);
        // The old tip's area, cut at the new right edge: a width of 960 - X makes it end at 960,
        // where the capture ends.
        var oldTip = new Rect(before.Tip.X, before.Tip.Y, 960 - before.Tip.X, before.Tip.Height);
        // Until the Player draws at the new size, the screen still shows the last frame at the old one.
        var shot = WaitForScreen(display, origin, 960, 540, s => BrightPixels(s, smaller.Tip) > 100 && BrightPixels(s, oldTip) < 5);
        KeepOnFailure(shot, "resized", () =>
        {
            Assert.True(BrightPixels(shot, smaller.Tip) > 100, $"no text in the scaled tip's area {smaller.Tip}");
            Assert.True(BrightPixels(shot, oldTip) < 5, "text still drawn where the tip was before the resize");
        });

        // Larger than the start, then wider than 16:9: the scaling chosen at the start stays, and
        // the bottom row (the percentage and the version) is still drawn inside the window.
        foreach (var (width, height) in new[] { (1920, 1080), (1280, 400) })
        {
            // A 1920×1080 window fits only if its origin is at most (640, 360), as 640 + 1920 =
            // 2560 and 360 + 1080 = 1440. The origin read at the start is used for all sizes.
            Assert.True(origin.X + width <= 2560 && origin.Y + height <= 1440, $"a {width}x{height} window at {origin} leaves the screen");
            player.Resize(WindowHostTitle, width, height);
            var after = Layout.Measure(width, height);
            var capture = WaitForScreen(display, origin, width, height,
                s => BrightPixels(s, after.Tip) > 100 && BrightPixels(s, after.Version, threshold: 100) > 20);
            KeepOnFailure(capture, $"resized-{width}x{height}", () =>
            {
                Assert.True(BrightPixels(capture, after.Tip) > 100, $"no text in the tip's area {after.Tip} at {width}x{height}");
                Assert.True(BrightPixels(capture, after.Percent, threshold: 100) > 20, $"no percentage in {after.Percent} at {width}x{height}");
                Assert.True(BrightPixels(capture, after.Version, threshold: 100) > 20, $"no version in {after.Version} at {width}x{height}");
            });
        }
    }

    private const string WindowHostTitle = "Tarnik";

    /// <summary>
    /// Called first in each test here: Skip.If ends the test by throwing, so nothing is measured or
    /// started when the display or xdotool is missing.
    /// </summary>
    private static void SkipWithoutDisplay()
    {
        string reason = XvfbSession.Unavailable();
        Skip.If(reason != null, $"Real-window test skipped: {reason}.");
        Skip.If(XvfbSession.FindOnPath("xdotool") == null, "Real-window test skipped: xdotool is not installed.");
    }

    private static (int X, int Y) WindowOrigin(string line)
    {
        // A fraction after X is matched and dropped, and the match for Y stops before one: "at
        // 12.5,-3.7" gives (12, -3).
        var m = Regex.Match(line, @"at (-?\d+)(?:\.\d+)?,(-?\d+)");
        Assert.True(m.Success, $"no window position in '{line}'");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    /// <summary>
    /// The centre is cut to whole pixels before the origin is added: origin (100, 50) and centre
    /// (640.5, 400.9) click at (740, 450).
    /// </summary>
    private static void Click(PlayerProcess player, (int X, int Y) origin, Rect target)
    {
        var c = target.Center;
        player.Click(origin.X + (int)c.X, origin.Y + (int)c.Y);
    }

    /// <summary>
    /// Counts pixels whose luma is strictly above the threshold. Edges are truncated and the far
    /// ones excluded, so an area from Y 10.7 to 14.2 covers rows 10 to 13. Nothing is clamped, so
    /// the area has to lie inside the capture.
    /// </summary>
    private static int BrightPixels(ScreenCapture shot, Rect area, int threshold = 170)
    {
        int count = 0;
        for (int y = (int)area.Y; y < (int)area.Bottom; y++)
            for (int x = (int)area.X; x < (int)area.Right; x++)
                if (shot.Luma(x, y) > threshold) count++;
        return count;
    }

    /// <summary>
    /// A difference of up to 24 does not count, so slight changes of shade are ignored. Both
    /// captures have to cover the area.
    /// </summary>
    private static int DifferentPixels(ScreenCapture a, ScreenCapture b, Rect area)
    {
        int count = 0;
        for (int y = (int)area.Y; y < (int)area.Bottom; y++)
            for (int x = (int)area.X; x < (int)area.Right; x++)
                if (Math.Abs(a.Luma(x, y) - b.Luma(x, y)) > 24) count++;
        return count;
    }

    /// <summary>Captures the window until <paramref name="ready"/> holds (frames may be slow on a busy machine) or 10 s passed.</summary>
    private static ScreenCapture WaitForScreen(XvfbSession display, (int X, int Y) origin, int width, int height, Func<ScreenCapture, bool> ready)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var shot = ScreenCapture.Take(display.Display, origin.X, origin.Y, width, height);
            // The capture is judged before the clock is read, so even the last one gets its
            // chance, and a timeout hands it to the caller instead of throwing.
            if (ready(shot) || clock.Elapsed > TimeSpan.FromSeconds(10)) return shot;
            Thread.Sleep(100);
        }
    }

    private static bool WaitUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    /// <summary>Runs the checks; on failure the capture is kept in the test's output folder to look at.</summary>
    private static void KeepOnFailure(ScreenCapture shot, string name, Action checks)
    {
        try { checks(); }
        catch
        {
            shot.SavePpm(Path.Combine(AppContext.BaseDirectory, $"failed-{name}.ppm"));
            throw;
        }
    }

    /// <summary>
    /// Where the scene puts the checked widgets, measured on the scene built headless: woken at
    /// 1280×720 as the Player's window opens, then laid out at the window's current size.
    /// </summary>
    private sealed record Layout(Rect Tip, Rect Spinner, Rect EmptyBand, Rect Title, Rect Retry, Rect Close, Rect Ok, Rect Percent, Rect Version)
    {
        /// <summary>
        /// App's screen size is static and stays as the last call left it, so each call sets the
        /// starting size again before it loads the scene.
        /// </summary>
        public static Layout Measure(int width = Width, int height = Height)
        {
            App.ScreenWidth = Width;
            App.ScreenHeight = Height;
            using var host = new HeadlessHost();
            var scene = FirstScene.Load(host.Loop);
            // Changed only after the scene is loaded, as when a window is resized after opening;
            // the scale and the rectangles below are then read at the new size.
            App.ScreenWidth = width;
            App.ScreenHeight = height;
            var panel = scene.UpdatePanel;
            float scale = scene.UpdateCanvas.ScaleFactor;
            // GetRect answers in canvas units and the factor turns them into window pixels: at
            // 0.75, X 400 and width 200 become 300 and 150.
            Rect Px(Component c) { var g = c.GetComponent<UiRect>().GetRect(); return new Rect(g.X * scale, g.Y * scale, g.Width * scale, g.Height * scale); }
            var tip = Px(panel.tip);
            // A strip from X 40 to 200 beside the tip's text, expected to stay dark: a capture
            // that is bright all over would pass the tip's count but fail here.
            var band = new Rect(40, tip.Y, 160, tip.Height);
            return new Layout(tip, Px(panel.waitCircle.GetComponent<UiRect>()), band,
                Px(panel.msgBox.title), Px(panel.msgBox.tryBtn), Px(panel.msgBox.closeBtn), Px(panel.msgBox.okBtn),
                Px(panel.percent), Px(panel.version));
        }
    }
}
