/*
 * Runs the crash report component in a headless host and checks that it starts the service once
 * and that a later frame error is written to a record. The app's data path points at a temporary
 * folder meanwhile, and is restored before that folder is deleted.
 */
using Tarnik.Engine;
using Tarnik.Engine.CrashReporting;
using Xunit;

namespace Tarnik.GameLaunch.Tests;

public class TNCrashReportTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly string _savedDataPath = App.PersistentDataPath;

    public TNCrashReportTests() => App.PersistentDataPath = _data.Path;

    public void Dispose()
    {
        App.PersistentDataPath = _savedDataPath;
        _data.Dispose();
    }

    /// <summary>
    /// Fails in its first frame only. The flag is set before the throw, because a statement after
    /// it would never run and every frame would fail.
    /// </summary>
    private sealed class FailsOnce : Component
    {
        public bool Failed;

        protected override void OnFrame()
        {
            if (Failed) return;
            Failed = true;
            throw new InvalidOperationException("broken frame");
        }
    }

    [Fact]
    public void FirstFrameStartsTheServiceOnceAndArmsItForLaterErrors()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        host.LoadScene(() => new SceneObject("crash").AddComponent<TNCrashReport>());

        // More than one frame is run so that a start repeated per frame would log its line again
        // and break the single match below.
        host.RunFrames(3);

        Assert.Single(log.Infos, l => l == "InitFrelk !");
        Assert.Equal(TNCrashReport.Andorid_AppID, CrashReporter.AppId);
        Assert.False(CrashReporter.DebugMode);

        new SceneObject("bad").AddComponent<FailsOnce>();
        host.RunFrames(2);
        string record = Assert.Single(Directory.GetFiles(CrashRecord.FolderPath).Select(File.ReadAllText), t => t.Contains("broken frame"));
        Assert.StartsWith("app: " + TNCrashReport.Andorid_AppID + "\n", record);
    }
}
