/*
 * Checks that errors nobody caught end up as crash record files with the expected header lines and
 * exception text. The constructor points the global PersistentDataPath at a fresh temporary
 * folder, and Dispose restores it and deletes the folder. The tests provoke an error, then use
 * Records to pick out the files containing their own message.
 */
using System.Runtime.CompilerServices;
using Tarnik.Engine.CrashReporting;
using Xunit;

namespace Tarnik.Engine.Tests;

public class CrashReporterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// test replaced it.
    /// </summary>
    private readonly string _savedDataPath = App.PersistentDataPath;
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "tarnik-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReporterTests() => App.PersistentDataPath = _dataPath;

    public void Dispose()
    {
        App.PersistentDataPath = _savedDataPath;
        if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, recursive: true);
    }

    private sealed class FailsOnSecondFrame : Component
    {
        public int Frames;

        protected internal override void OnFrame()
        {
            // Counts before throwing, so the failing frame is included in Frames.
            if (++Frames == 2) throw new InvalidOperationException("frame two failed");
        }
    }

    /// <summary>The texts of the records that mention <paramref name="marker"/> (a stray error of another test may add its own).</summary>
    private static string[] Records(string marker) =>
        Directory.Exists(CrashRecord.FolderPath)
            ? Directory.GetFiles(CrashRecord.FolderPath).Select(File.ReadAllText).Where(t => t.Contains(marker)).ToArray()
            : [];

    [Fact]
    public void AnErrorEscapingAFrameCallbackWritesOneRecordAndTheLoopGoesOn()
    {
        using var host = new HeadlessHost();
        CrashReporter.Init("0123456789");
        CrashReporter.EnableUnhandledErrorHandler();
        // Enabling twice is deliberate: the single record expected below shows that the second
        // call does not double the reports.
        CrashReporter.EnableUnhandledErrorHandler();
        FailsOnSecondFrame component = null;
        host.LoadScene(() => component = new SceneObject("x").AddComponent<FailsOnSecondFrame>());

        host.RunFrames(5);

        // All five frames ran, so the error in the second neither stopped the loop nor disabled
        // the component.
        Assert.Equal(5, component.Frames);
        string record = Assert.Single(Records("frame two failed"));
        Assert.StartsWith("app: 0123456789\ntime: ", record);
        Assert.Contains("\nsource: GameLoop\n", record);
        Assert.Contains($"\nplatform: {App.Platform}\nversion: {App.Version}\n\n", record);
        Assert.Contains("System.InvalidOperationException: frame two failed", record);
        Assert.Contains(nameof(FailsOnSecondFrame), record);
    }

    [Fact]
    public void AnUnobservedTaskErrorWritesARecord()
    {
        CrashReporter.Init("0123456789");
        CrashReporter.EnableUnhandledErrorHandler();

        DropFaultedTask();
        // An unobserved task error is raised only when the dropped task's exception holder is
        // finalised, so the test forces a collection and waits for the finalisers before looking
        // for the record.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        string record = Assert.Single(Records("lost task error"));
        Assert.Contains("\nsource: TaskScheduler\n", record);
        Assert.Contains("lost task error", record);
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the test's own stack frame,
    /// where it could prevent collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask() => Task.FromException(new InvalidOperationException("lost task error"));

    [Fact]
    public void InitRefusesABlankIdentifier()
    {
        Assert.Throws<ArgumentException>(() => CrashReporter.Init(" "));
    }
}
