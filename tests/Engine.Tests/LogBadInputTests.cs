/*
 * Logs through the static Log into a file in a temporary folder made for each test, then compares
 * the file with the captured messages or the console output. Log.ToConsole and Console.Out are
 * process-wide, so each test that changes one puts it back in a finally block. The log file is
 * closed before it is read.
 */
using Xunit;

namespace Tarnik.Engine.Tests;

/// <summary>Messages with odd characters, huge ones, and logging from many threads at once.</summary>
public sealed class LogBadInputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarnik-log-").FullName;

    private string LogPath => Path.Combine(_folder, "log.txt");

    public void Dispose()
    {
        // Closes the file even when a test failed before doing so, because Windows refuses to
        // delete a folder holding an open file.
        Log.CloseFile();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string, string> Messages => new()
    {
        { "escape sequence", "a\u001b[2J\u001b]0;title\u0007b", "a\\u001B[2J\\u001B]0;title\\u0007b" },
        { "carriage return", "ok\rfake", "ok\\u000Dfake" },
        { "nul and delete", "a\0b\u007fc", "a\\u0000b\\u007Fc" },
        { "C1 control", "a\u009bc", "a\\u009Bc" },
        { "tab and line feed kept", "a\tb\nc", "a\tb\nc" },
        { "Windows line end kept", "a\r\nb\r", "a\r\nb\\u000D" },
        { "non-ASCII kept", "更新hf........ ü 🎮", "更新hf........ ü 🎮" },
        { "null", null, "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void ControlCharactersAreWrittenAsEscapesWhileCapturesKeepTheText(string name, string text, string written)
    {
        Assert.NotNull(name);
        Log.OpenFile(LogPath);
        using var capture = Log.Capture();
        var console = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(console);
        try { Log.Info(text); }
        finally { Console.SetOut(previous); }
        Log.CloseFile();

        Assert.Equal([text ?? ""], capture.Infos);
        Assert.EndsWith(" [I] " + written + Environment.NewLine, File.ReadAllText(LogPath));
        Assert.EndsWith(" [I] " + written + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void AHugeMessageIsWrittenWhole()
    {
        // 8 << 20 is 8,388,608 characters; the console is switched off below so that they go only
        // to the file.
        string text = new('x', 8 << 20);
        Log.OpenFile(LogPath);
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try { Log.Error(text); }
        finally { Log.ToConsole = console; }
        Log.CloseFile();

        Assert.EndsWith(" [E] " + text + Environment.NewLine, File.ReadAllText(LogPath));
    }

    [Fact]
    public void LinesFromManyThreadsAreNeitherLostNorMixed()
    {
        Log.OpenFile(LogPath);
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        using var capture = Log.Capture();
        try
        {
            Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => Log.Info($"thread line {i} " + new string('.', i % 300)));
        }
        finally { Log.ToConsole = console; }
        Log.CloseFile();

        string[] lines = File.ReadAllLines(LogPath);
        Assert.Equal(4000, capture.Infos.Count);
        Assert.Equal(4000, lines.Length);
        // The marker "thread line " is 12 characters long, so the slice starts at the number.
        // Message 301 splits into "301" and one dot, message 300 into "300" and an empty string.
        var numbers = lines.Select(l => l[(l.IndexOf("thread line ") + 12)..].Split(' ')).ToArray();
        Assert.All(numbers, n => Assert.Equal(int.Parse(n[0]) % 300, n[1].Length));
        // Threads finish in no fixed order, so the numbers are sorted first; a lost or doubled
        // line then breaks the sequence.
        Assert.Equal(Enumerable.Range(0, 4000), numbers.Select(n => int.Parse(n[0])).Order());
    }
}
