using System.Collections.Concurrent;

namespace Tarnik.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Error,
    Warning,
}

/// <summary>A line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log: information, error and warning lines, written to the console, to an optional
/// log file, and to any capture that is open.
/// </summary>
public static class Log
{
    private static readonly object s_fileLock = new();
    private static readonly ConcurrentDictionary<LogCapture, byte> s_captures = new();
    private static StreamWriter s_file;
    private static bool s_fileFailureNoted;

    /// <summary>Whether lines are echoed to the console. On by default.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine> LineWritten;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a warning: written as [W], to the same stream as information.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Starts writing every line to <paramref name="path"/> as well (appending).</summary>
    public static void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        lock (s_fileLock)
        {
            DisposeFile();
            s_file = new StreamWriter(path, append: true) { AutoFlush = true };
            s_fileFailureNoted = false;
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (s_fileLock)
        {
            DisposeFile();
            s_file = null;
        }
    }

    // Closing flushes what a failed write left in the buffer; that may fail as well.
    private static void DisposeFile()
    {
        try { s_file?.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Starts recording the lines written from now on until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        s_captures[capture] = 0;
        return capture;
    }

    internal static void EndCapture(LogCapture capture) => s_captures.TryRemove(capture, out _);

    // A log that cannot be written (a full disk, a vanished folder) must not stop what is being logged:
    // the first failure is told on standard error, later ones go by silently while the console goes on.
    private static void WriteToFile(string formatted)
    {
        lock (s_fileLock)
        {
            if (s_file == null) return;
            try
            {
                s_file.WriteLine(formatted);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                if (s_fileFailureNoted) return;
                s_fileFailureNoted = true;
                try { Console.Error.WriteLine($"The log file cannot be written ({e.Message}); the log goes on to the console only."); }
                catch (IOException) { }
            }
        }
    }

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        var line = new LogLine(level, text);
        foreach (var capture in s_captures.Keys)
            capture.Add(line);

        if (ToConsole || s_file != null)
        {
            string formatted = $"{DateTime.Now:HH:mm:ss.fff} [{LevelMark(level)}] {Printable(text)}";
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(formatted);
                else Console.Out.WriteLine(formatted);
            }
            WriteToFile(formatted);
        }
        LineWritten?.Invoke(line);
    }

    private static string LevelMark(LogLevel level) => level switch
    {
        LogLevel.Error => "E",
        LogLevel.Warning => "W",
        _ => "I",
    };

    // Text from servers and files reaches the log: control characters other than tab and line feed
    // (terminal escapes, a lone carriage return) are written as \uXXXX, so they cannot rewrite the
    // console or the file; a carriage return before a line feed (Windows line ends) stays.
    // Captures and LineWritten get the text as it was.
    private static string Printable(string text)
    {
        if (!text.AsSpan().ContainsAny(s_escaped)) return text;
        var builder = new System.Text.StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool lineEnd = c == '\r' && i + 1 < text.Length && text[i + 1] == '\n';
            if (s_escaped.Contains(c) && !lineEnd) builder.Append("\\u").Append(((int)c).ToString("X4"));
            else builder.Append(c);
        }
        return builder.ToString();
    }

    private static readonly System.Buffers.SearchValues<char> s_escaped = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7F, 0x21)).Where(c => c is not ('\t' or '\n')).Select(c => (char)c).ToArray());
}

/// <summary>The lines written while the capture was open, in order.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();

    internal void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Log.EndCapture(this);
}
