using System.Diagnostics;
using System.Text.RegularExpressions;
using Tarnik.EndToEnd.Tests;
using Xunit;

namespace Tarnik.Player.Tests.Window;

/// <summary>
/// The sample game in a real window under X, started in update mode from the embedded dev server,
/// played with a real key, and heard through PulseAudio or run silent without an audio device.
/// </summary>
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
        using var display = StartDisplay();
        using var player = StartSample(display);
        var (x, y) = WindowOrigin(player);
        player.WaitForLine("HF 游戏开始", TimeSpan.FromSeconds(60));
        Assert.True(WaitForStartButton(display, x, y, visible: true), "the start button is not on the screen");

        PressSpace(player, x, y);

        player.WaitForLine("HF 键盘: 开始新一局");
        player.WaitForLine("HF 新一局开始");
        Assert.True(WaitForStartButton(display, x, y, visible: false), "the start button is still shown after Space");
    }

    [SkippableFact]
    public void TheHitSoundFromTheBundlePlaysOnTheAudioDevice()
    {
        string noServer = PulseRecorder.Unavailable();
        Skip.If(noServer != null, $"Real-window sound test skipped: {noServer}.");
        using var display = StartDisplay();
        using var player = StartSample(display);
        var (x, y) = WindowOrigin(player);
        player.WaitForLine("HF 游戏开始", TimeSpan.FromSeconds(60));
        using var recording = PulseRecorder.Start(player.ProcessId, TimeSpan.FromSeconds(10));
        Assert.True(recording.WaitForRecorded(TimeSpan.FromSeconds(0.3)), "nothing was recorded from the audio server");
        Assert.True(recording.Peak < 300, $"sound was heard before a round started (peak {recording.Peak})");

        // A round starts with the bundle's knock.
        PressSpace(player, x, y);
        player.WaitForLine("HF 新一局开始");

        Assert.True(recording.WaitForPeak(3000, TimeSpan.FromSeconds(5)), $"the hit sound was not heard (peak {recording.Peak}):\n{player.Output}");
        Assert.DoesNotContain(player.Lines, l => l.Contains("[W]") || l.Contains("[E]"));
    }

    [SkippableFact]
    public void WithoutAnAudioDeviceTheGameRunsSilentAfterOneWarning()
    {
        // No server to find, and an ALSA without a single device: its library's own complaints must not reach the output.
        string runtime = Directory.CreateDirectory(Path.Combine(_root, "runtime")).FullName;
        string alsa = Path.Combine(_root, "alsa.conf");
        File.WriteAllText(alsa, "");
        var noDevice = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = runtime,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(runtime, "none"),
            ["ALSA_CONFIG_PATH"] = alsa,
        };
        using var display = StartDisplay();
        using var player = StartSample(display, noDevice);
        var (x, y) = WindowOrigin(player);
        player.WaitForLine("HF 游戏开始", TimeSpan.FromSeconds(60));

        PressSpace(player, x, y);
        player.WaitForLine("HF 新一局开始");

        var warnings = player.Lines.Where(l => l.Contains("[W]")).Select(l => l[l.IndexOf("[W]")..]);
        Assert.Equal([$"[W] {Tarnik.Player.Audio.RaylibMixer.NoDeviceWarning}"], warnings);
        Assert.DoesNotContain(player.Lines, l => l.Contains("ALSA", StringComparison.OrdinalIgnoreCase) || l.StartsWith("WARNING:") || l.StartsWith("INFO:"));
        Assert.False(player.HasExited);
    }

    private static XvfbSession StartDisplay()
    {
        string reason = XvfbSession.Unavailable();
        Skip.If(reason != null, $"Real-window test skipped: {reason}.");
        Skip.If(XvfbSession.FindOnPath("xdotool") == null, "Real-window test skipped: xdotool is not installed.");
        Skip.If(!Directory.Exists(DevContent), "Real-window test skipped: the Player was built without the dev content server.");
        return XvfbSession.Start(Width, Height);
    }

    private static string DevContent => Path.Combine(PlayerFolder, "DevContent");

    /// <summary>The sample from the embedded dev server, with streaming assets of its own (the Player writes its settings there).</summary>
    private PlayerProcess StartSample(XvfbSession display, IReadOnlyDictionary<string, string> environment = null)
    {
        string streaming = Path.Combine(_root, "streaming");
        CopyFolder(Path.Combine(PlayerFolder, "StreamingAssets"), streaming);
        return new PlayerProcess(display.Display, Path.Combine(_root, "data"), environment ?? new Dictionary<string, string>(),
            "--content", DevContent, "--streaming-assets", streaming, "--port", "0");
    }

    private static (int X, int Y) WindowOrigin(PlayerProcess player)
    {
        var m = Regex.Match(player.WaitForLine("Player window open"), @"at (-?\d+)(?:\.\d+)?,(-?\d+)");
        Assert.True(m.Success, player.Output);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    // The pointer rests on the window, near its bottom left corner, away from every button.
    private static void PressSpace(PlayerProcess player, int x, int y) => player.PressKey("space", x + 40, y + Height - 40);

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
