using System.Diagnostics;

namespace Tarnik.Testing;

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
        // The server picks a free display number itself and writes it once it accepts clients,
        // so parallel sessions never share a number and no client connects too early.
        var server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out int display))
            return new XvfbSession($":{display}", server);
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
        lock (errors) throw new InvalidOperationException($"Xvfb did not start:\n{errors}");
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
