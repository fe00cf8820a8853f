/*
 * Starts the Player executable on a chosen X display, collects what it writes and drives it with
 * input lines and xdotool. The constructor launches the process and begins reading both output
 * streams; their events arrive on other threads and append to one list, which is guarded by a lock
 * on itself. WaitForLine, CountLines and Output read that list, so a test follows the Player's
 * progress through its output. Dispose kills a process that is still running.
 */
using System.Diagnostics;

namespace Tarnik.Player.Tests.Window;

/// <summary>The Player executable run as a separate process on a given display, with its output collected.</summary>
public sealed class PlayerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Holds output and error lines together in order of arrival, so it must be touched only under
    /// its own lock.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly string _display;

    public PlayerProcess(string display, string dataFolder, params string[] args)
    {
        _display = display;
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tarnik.Player"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Set for the child process only, so the test's own display setting stays as it is.
        info.Environment["DISPLAY"] = display;
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(dataFolder);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        // Reading starts after the handlers are attached, so no line is lost. Both streams are
        // read, since a full pipe would block the Player.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Can be read only after the process has ended; before that Process throws.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    /// <summary>Waits for an output line that contains <paramref name="text"/> and returns it.</summary>
    public string WaitForLine(string text, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(20);
        while (clock.Elapsed < limit)
        {
            // The search starts at the first line on each pass, so a line written before the call
            // is found too. For a text that appears twice this returns the first; CountLines tells
            // whether the second has come.
            lock (_lines)
                foreach (var line in _lines)
                    if (line.Contains(text, StringComparison.Ordinal)) return line;
            // The last lines can arrive shortly after the process has ended, so an exit counts as
            // a failure only once this wait has lasted 500 ms.
            if (_process.HasExited && clock.Elapsed > TimeSpan.FromMilliseconds(500))
                throw new InvalidOperationException($"The Player exited ({_process.ExitCode}) before writing '{text}':\n{Output}");
            Thread.Sleep(20);
        }
        throw new TimeoutException($"The Player did not write '{text}' within {limit.TotalSeconds} s:\n{Output}");
    }

    public int CountLines(string text)
    {
        lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Without an argument this sends an empty line, like pressing Enter.
    /// </summary>
    public void SendLine(string line = "")
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>
    /// Clicks the left mouse button at a screen point with xdotool: press and release about
    /// 150 ms apart, since the window polls its input once per frame.
    /// </summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", x.ToString(), y.ToString());
        // Gives the window time to notice the new pointer position before the button goes down.
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
    }

    /// <summary>Resizes the window named <paramref name="title"/> as a window manager would.</summary>
    public void Resize(string title, int width, int height) =>
        Xdotool("search", "--sync", "--name", $"^{title}$", "windowsize", width.ToString(), height.ToString());

    /// <summary>
    /// Returns false when the time runs out and leaves the process running; the caller decides what
    /// that means.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit((int)timeout.TotalMilliseconds);

    /// <summary>
    /// Runs one xdotool command on the Player's display and waits for it, so commands take effect
    /// in the order they are called. Taking over 5 s or a non-zero exit code throws.
    /// </summary>
    private void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.Environment["DISPLAY"] = _display;
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var tool = Process.Start(info)!;
        if (!tool.WaitForExit(5000) || tool.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {tool.StandardError.ReadToEnd()}");
    }

    private void Add(string line)
    {
        // Null marks the end of a stream and is no line; an empty line is kept.
        if (line == null) return;
        lock (_lines) _lines.Add(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill only requests the end, so this waits up to 5 s for the process to be gone
            // before its handle is released.
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
