/*
 * Plays the sample in a real player process on an X display and checks that Space starts a round.
 * The test copies the streaming assets to a temporary folder, starts the display, then the player,
 * and reads the window's position from the player's output. Screen captures and the pointer both
 * use that position. WaitForLine follows the log, while WaitForStartButton polls captures for the
 * button's colour.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tarnik.EndToEnd.Tests;
using Xunit;

namespace Tarnik.Player.Tests.Window;

/// <summary>The sample game in a real window under X, started in update mode from the embedded dev server, played with a real key.</summary>
public sealed class SampleKeyboardTests : IDisposable
{
    /// <summary>
    /// The player is not told this size, so the captures and the pointer position rely on its
    /// window having it.
    /// </summary>
    private const int Width = 1280, Height = 720;
    private static readonly string PlayerFolder = Path.GetDirectoryName(Built.PlayerDll)!;
    private readonly string _root = Directory.CreateTempSubdirectory("tarnik-sample-keys-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [SkippableFact]
    public void SpaceKeyStartsARound()
    {
        string reason = XvfbSession.Unavailable();
        Skip.If(reason != null, $"Real-window test skipped: {reason}.");
        Skip.If(XvfbSession.FindOnPath("xdotool") == null, "Real-window test skipped: xdotool is not installed.");
        string content = Path.Combine(PlayerFolder, "DevContent");
        Skip.If(!Directory.Exists(content), "Real-window test skipped: the Player was built without the dev content server.");
        string streaming = Path.Combine(_root, "streaming");
        CopyFolder(Path.Combine(PlayerFolder, "StreamingAssets"), streaming);

        using var display = XvfbSession.Start(Width, Height);
        // Declared after the display, so it is disposed first, while its display is still there.
        using var player = new PlayerProcess(display.Display, Path.Combine(_root, "data"),
            "--content", content, "--streaming-assets", streaming, "--port", "0");
        // Coordinates may be negative, and a fraction of x is dropped: "at 12.5,-3" gives x = 12
        // and y = -3.
        var m = Regex.Match(player.WaitForLine("Player window open"), @"at (-?\d+)(?:\.\d+)?,(-?\d+)");
        Assert.True(m.Success, player.Output);
        var (x, y) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        player.WaitForLine("HF 游戏开始", TimeSpan.FromSeconds(60));
        Assert.True(WaitForStartButton(display, x, y, visible: true), "the start button is not on the screen");

        // The pointer rests on the window, where X sends the keys when no window manager sets the focus.
        Xdotool(display.Display, "mousemove", (x + 40).ToString(), (y + Height - 40).ToString());
        Xdotool(display.Display, "keydown", "space");
        Thread.Sleep(150);
        Xdotool(display.Display, "keyup", "space");

        player.WaitForLine("HF 键盘: 开始新一局");
        player.WaitForLine("HF 新一局开始");
        Assert.True(WaitForStartButton(display, x, y, visible: false), "the start button is still shown after Space");
    }

    /// <summary>Waits up to 10 s for the start button's colour to be on the screen, or gone from it.</summary>
    private static bool WaitForStartButton(XvfbSession display, int x, int y, bool visible)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var shot = ScreenCapture.Take(display.Display, x, y, Width, Height);
            // The > is evaluated before the ==, so 6000 matching samples satisfy visible: true and
            // 200 satisfy visible: false.
            if (AccentPixels(shot) > 5000 == visible) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    // Pixels near the start button's colour (#f2a541); nothing else on the screen has it.
    private static int AccentPixels(ScreenCapture shot)
    {
        int count = 0;
        // Reading every second row and column turns 1280x720 into 640 x 360 = 230,400 samples,
        // each standing for four pixels.
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                uint p = shot[x, y];
                // Each channel may be off by at most 23, so green passes from 142 to 188. The int
                // casts let differences go negative instead of wrapping round.
                if (Math.Abs((int)(p >> 16) - 0xf2) < 24 && Math.Abs((int)((p >> 8) & 0xFF) - 0xa5) < 24 && Math.Abs((int)(p & 0xFF) - 0x41) < 24) count++;
            }
        return count;
    }

    private static void Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.Environment["DISPLAY"] = display;
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var tool = Process.Start(info)!;
        Assert.True(tool.WaitForExit(5000) && tool.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {tool.StandardError.ReadToEnd()}");
    }

    private static void CopyFolder(string from, string to)
    {
        // Only folders with files somewhere below them are created, and an existing target file
        // makes File.Copy throw.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
