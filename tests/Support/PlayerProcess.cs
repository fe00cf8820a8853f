using System.Diagnostics;
using Tarnik.EndToEnd.Tests;

namespace Tarnik.Testing;

/// <summary>
/// The real Player executable in its own process, headless or in a window on a given display,
/// with its output and error lines collected.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly SemaphoreSlim _lineArrived = new(0);
    private readonly string _display;

    /// <summary>Starts the Player in a window on <paramref name="display"/> with the data folder <paramref name="dataFolder"/> and <paramref name="args"/>.</summary>
    public PlayerProcess(string display, string dataFolder, params string[] args)
        : this(display, ["--data", dataFolder, .. args])
    {
    }

    /// <summary>
    /// Starts the Player in a window on <paramref name="display"/> with the data folder <paramref name="dataFolder"/>,
    /// <paramref name="environment"/> set (null values unset) and <paramref name="args"/>.
    /// </summary>
    public PlayerProcess(string display, string dataFolder, IReadOnlyDictionary<string, string> environment, params string[] args)
        : this(display, ["--data", dataFolder, .. args], environment)
    {
    }

    private PlayerProcess(string display, string[] args, IReadOnlyDictionary<string, string> environment = null, string[] launcher = null,
        string playerDll = null)
    {
        _display = display;
        var start = new ProcessStartInfo(launcher?[0] ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = PlayerFolder,
        };
        if (display != null) start.Environment["DISPLAY"] = display;
        if (environment != null) SetEnvironment(start, environment);
        if (launcher != null)
        {
            foreach (var a in launcher[1..]) start.ArgumentList.Add(a);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(playerDll ?? Built.PlayerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The folder of the built Player, with its StreamingAssets.</summary>
    public static string PlayerFolder => Path.GetDirectoryName(Built.PlayerDll)!;

    /// <summary>Starts the Player headless with <paramref name="args"/> added.</summary>
    public static PlayerProcess Start(params string[] args) => new(null, ["--headless", .. args]);

    /// <summary>Starts another build of the Player, <paramref name="playerDll"/>, headless with <paramref name="args"/> added (a benchmark's baseline).</summary>
    public static PlayerProcess StartBuild(string playerDll, params string[] args) => new(null, ["--headless", .. args], playerDll: playerDll);

    /// <summary>
    /// Starts the Player headless through <paramref name="launcher"/>, a command and its arguments
    /// that end by running the command line after them (such as unshare with a shell script that execs "$@").
    /// </summary>
    public static PlayerProcess StartUnder(string[] launcher, params string[] args) => new(null, ["--headless", .. args], launcher: launcher);

    /// <summary>Runs the Player in a window (no --headless) to its end with <paramref name="environment"/> set (null values unset).</summary>
    public static (int ExitCode, string Output, string[] ErrorLines) RunWindowed(IDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = PlayerFolder };
        SetEnvironment(start, environment);
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Built.PlayerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var result = ProcessRunner.Run(start);
        return (result.ExitCode, result.Output, result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static void SetEnvironment(ProcessStartInfo start, IEnumerable<KeyValuePair<string, string>> environment)
    {
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
    }

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public string[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>All output so far, for failure messages.</summary>
    public string Output => string.Join("\n", Lines);

    /// <summary>Waits until a line contains <paramref name="text"/>; false after <paramref name="timeout"/> (default 60 s) or when the Player ended without it.</summary>
    public bool WaitFor(string text, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            if (FindLine(text) != null) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            if (_process.HasExited && !_lineArrived.Wait(TimeSpan.FromMilliseconds(200))) return FindLine(text) != null;
            _lineArrived.Wait(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }

    /// <summary>
    /// Waits for an output line that contains <paramref name="text"/> and returns it; throws when
    /// the Player ends without it or <paramref name="timeout"/> (default 20 s) passes.
    /// </summary>
    public string WaitForLine(string text, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(20);
        if (WaitFor(text, limit)) return FindLine(text);
        if (_process.HasExited)
            throw new InvalidOperationException($"The Player exited ({_process.ExitCode}) before writing '{text}':\n{Output}");
        throw new TimeoutException($"The Player did not write '{text}' within {limit.TotalSeconds} s:\n{Output}");
    }

    public int CountLines(string text)
    {
        lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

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
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
    }

    /// <summary>
    /// Presses <paramref name="key"/> (an X key name) with xdotool, about 150 ms long, with the
    /// pointer resting at a screen point, where X sends the keys when no window manager sets the focus.
    /// </summary>
    public void PressKey(string key, int pointerX, int pointerY)
    {
        Xdotool("mousemove", pointerX.ToString(), pointerY.ToString());
        Xdotool("keydown", key);
        Thread.Sleep(150);
        Xdotool("keyup", key);
    }

    /// <summary>Resizes the window named <paramref name="title"/> as a window manager would.</summary>
    public void Resize(string title, int width, int height) =>
        Xdotool("search", "--sync", "--name", $"^{title}$", "windowsize", width.ToString(), height.ToString());

    private void Xdotool(params string[] args)
    {
        if (_display == null) throw new InvalidOperationException("A headless Player has no window to send input to.");
        var start = new ProcessStartInfo("xdotool");
        start.Environment["DISPLAY"] = _display;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var result = ProcessRunner.Run(start, TimeSpan.FromSeconds(5));
        if (result.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {result.Error}");
    }

    private string FindLine(string text)
    {
        lock (_lines) return _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
    }

    private void Add(string line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
        _lineArrived.Release();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        _lineArrived.Dispose();
    }
}
