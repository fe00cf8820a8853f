/*
 * Runs the static Log against real files: one test uses a device that fails the writes, the other
 * a temporary file that is read back. Log and Console.Error are shared by the whole process, so
 * both tests close the log file in a finally block, and the first also puts the earlier error
 * writer back.
 */
using Xunit;

namespace Tarnik.Engine.Tests;

/// <summary>A log file that cannot be written never stops what is being logged.</summary>
public sealed class LogFileTests
{
    [Fact]
    public void AFullDiskUnderTheLogFileIsNotedOnceOnStandardErrorAndLoggingGoesOn()
    {
        // /dev/full accepts the open and fails every write with "No space left on device".
        if (!File.Exists("/dev/full")) return;
        var error = new StringWriter();
        var previous = Console.Error;
        // Swapped before the log file is opened, so that a note written as early as the open is
        // caught too.
        Console.SetError(error);
        try
        {
            Log.OpenFile("/dev/full");
            using var capture = Log.Capture();
            for (int i = 0; i < 3; i++) Log.Info("line " + i);

            Assert.Equal(["line 0", "line 1", "line 2"], capture.Infos);
            // Other output on standard error is filtered out; three failed lines must leave one
            // note, not three.
            string[] notes = error.ToString().Split('\n').Where(l => l.Contains("The log file cannot be written")).ToArray();
            Assert.Single(notes);
        }
        finally
        {
            Log.CloseFile();
            Console.SetError(previous);
        }
    }

    [Fact]
    public void EachLevelHasItsMarkInTheFileAndItsOwnViewInTheCapture()
    {
        string path = Path.Combine(Path.GetTempPath(), "tarnik-log-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            Log.OpenFile(path);
            using var capture = Log.Capture();
            Log.Info("i");
            Log.Error("e");
            Log.Warning("w");
            // Closed before the read so that the three lines are in the file; the finally block
            // then closes a second time.
            Log.CloseFile();

            // The mark is the second field between blanks, so whatever stands before it must hold
            // no blank.
            string[] marks = File.ReadAllLines(path).Select(l => l.Split(' ')[1]).ToArray();
            Assert.Equal(["[I]", "[E]", "[W]"], marks);
            Assert.Equal(["w"], capture.Warnings);
            Assert.Equal(["i"], capture.Infos);
        }
        finally
        {
            Log.CloseFile();
            File.Delete(path);
        }
    }
}
