using System.Diagnostics;

namespace Tarnik.Player.Tests.Window;

/// <summary>
/// The X display a window test draws on: the one in DISPLAY, or a private Xvfb server started
/// (and stopped again) for the test when DISPLAY is unset and Xvfb is installed.
/// </summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process _server;

    private XvfbSession(string display, Process server)
    {
        Display = display;
        _server = server;
    }

    /// <summary>The display name, e.g. ":91".</summary>
    public string Display { get; }

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string Unavailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindOnPath("Xvfb") == null ? "no display: DISPLAY is unset and Xvfb is not installed" : null;
    }

    /// <summary>Uses DISPLAY when it is set; otherwise starts Xvfb with a screen of the given size.</summary>
    public static XvfbSession Start(int width = 1280, int height = 720)
    {
        string current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new XvfbSession(current, null);

        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed.");
        for (int number = 90 + Environment.ProcessId % 50; number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var server = Process.Start(new ProcessStartInfo(xvfb)
            {
                ArgumentList = { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}")) return new XvfbSession($":{number}", server);
                Thread.Sleep(50);
            }
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number.");
    }

    public static string FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_server == null) return;
        // A terminated server removes its lock file and socket; a killed one would leave them behind.
        if (!_server.HasExited && (kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000)))
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}
