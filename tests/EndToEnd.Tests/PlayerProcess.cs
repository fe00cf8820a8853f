/*
 * Runs the Player through "dotnet exec" and offers two ways to watch it. Start returns at once;
 * the output callbacks append to one list, which WaitFor and Lines read from the test's thread.
 * RunWindowed blocks until the process ends and returns its output as a whole. Disposing an
 * instance ends a Player that is still running, so a test may stop as soon as it has seen its
 * line.
 */
using System.Diagnostics;

namespace Tarnik.EndToEnd.Tests;

/// <summary>The real Player executable in its own process, headless, with its log lines collected.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Also serves as its own lock: standard output and standard error arrive on other threads than
    /// the test's.
    /// </summary>
    private readonly List<string> _lines = new();
    /// <summary>
    /// Released once per line as a wake-up signal only. Its count says nothing about which lines
    /// were examined, so WaitFor scans the list again after each wait.
    /// </summary>
    private readonly SemaphoreSlim _lineArrived = new(0);

    private PlayerProcess(Process process) => _process = process;

    public static string PlayerFolder => Path.GetDirectoryName(Built.PlayerDll)!;

    /// <summary>Starts the Player headless with <paramref name="args"/> added.</summary>
    public static PlayerProcess Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = PlayerFolder,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Built.PlayerDll);
        start.ArgumentList.Add("--headless");
        foreach (var a in args) start.ArgumentList.Add(a);
        var player = new PlayerProcess(new Process { StartInfo = start });
        // Both handlers are attached before the process starts and reading begins, so no early
        // line is lost. Lines of the two streams mix in order of arrival.
        player._process.OutputDataReceived += (_, e) => player.Add(e.Data);
        player._process.ErrorDataReceived += (_, e) => player.Add(e.Data);
        player._process.Start();
        player._process.BeginOutputReadLine();
        player._process.BeginErrorReadLine();
        return player;
    }

    /// <summary>Runs the Player in a window (no --headless) to its end with <paramref name="environment"/> set (null values unset).</summary>
    public static (int ExitCode, string Output, string[] ErrorLines) RunWindowed(IDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = PlayerFolder,
        };
        foreach (var (name, value) in environment)
        {
            // The start info begins with the test's own environment, so an inherited value has to
            // be removed to be unset for the Player.
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Built.PlayerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; waiting first could hang, as a full pipe
        // blocks the Player.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The Player did not end within 60 s.");
        }
        // Empty entries are dropped, so the final newline does not count as a second error line.
        return (process.ExitCode, output.Result, error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Process throws while the Player is still running, so wait for the exit first.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>
    /// Returns a copy taken under the lock, which callers can enumerate while more lines arrive.
    /// </summary>
    public string[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>All output so far, for failure messages.</summary>
    public string Output => string.Join("\n", Lines);

    /// <summary>Waits until a line contains <paramref name="text"/>; false after <paramref name="timeout"/> or when the Player ended without it.</summary>
    public bool WaitFor(string text, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            if (Lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            // Lines can still arrive after the exit. Each one that does leads to another pass;
            // once 200 ms bring none, the list is scanned a last time and that result is final.
            if (_process.HasExited && !_lineArrived.Wait(TimeSpan.FromMilliseconds(200))) return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            // Waits at most 250 ms at a time, so that an exit without further output is noticed
            // long before the deadline.
            _lineArrived.Wait(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }

    private void Add(string line)
    {
        // The process classes report the end of a stream as a null line.
        if (line == null) return;
        lock (_lines) _lines.Add(line);
        // Released after the line is in the list, so a woken WaitFor finds it.
        _lineArrived.Release();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Waits after the kill so that the Player has let go of its files before the
                // test's folders, disposed later, are deleted.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}
