/*
 * Checks the gate that turns start requests into a start-up run on the next frame. SetStart only
 * records the request; the frame loop then starts one run and destroys the gate object, and
 * Instance makes a new gate when asked again. Runs are counted by a log line of the editor mode,
 * which the constructor selects.
 */
using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

public class StartGateTests
{
    /// <summary>
    /// Compared as a whole line, so it must match the logged text to the letter.
    /// </summary>
    private const string RunLine = "LoadDev emResModel == ResModel.EditorResMode";

    /// <summary>
    /// xUnit builds a new instance for each test, so the mode is written again before each one.
    /// </summary>
    public StartGateTests() => ShellFolders.WriteDevSetting("<Config><ResModel>0</ResModel></Config>");

    private static int Runs(ShellScene scene) => scene.Log.Infos.Count(l => l == RunLine);

    [Fact]
    public void WithoutARequestTheGateStaysAndDoesNothing()
    {
        using var scene = new ShellScene();
        var gate = MainThreadStartupGame.Instance;

        scene.Host.RunFrames(30);

        Assert.Same(gate, MainThreadStartupGame.Instance);
        Assert.False(gate.SceneObject.IsDestroyed);
        Assert.Equal(0, Runs(scene));
    }

    [Fact]
    public void TwoRequestsInOneFrameStartOneRunThenANewGateIsMade()
    {
        using var scene = new ShellScene();
        var gate = MainThreadStartupGame.Instance;
        Assert.Equal("MainThreadStartupGame", gate.SceneObject.Name);

        gate.SetStart();
        MainThreadStartupGame.Instance.SetStart();
        scene.Host.RunFrames(1);

        Assert.True(gate.SceneObject.IsDestroyed);
        scene.Host.RunUntil(() => Runs(scene) > 0, TimeSpan.FromSeconds(20));
        // The extra frames give a second run time to show itself.
        scene.Host.RunFrames(30);
        Assert.Equal(1, Runs(scene));

        var next = MainThreadStartupGame.Instance;
        Assert.NotSame(gate, next);
        Assert.Equal("MainThreadStartupGame", next.SceneObject.Name);
        Assert.False(next.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ASceneChangeDropsARequestNotYetStarted()
    {
        using var scene = new ShellScene();
        var gate = MainThreadStartupGame.Instance;
        gate.SetStart();

        // Loaded before a frame has run, so the request is still pending.
        scene.Host.LoadScene(() => { });
        scene.Host.RunFrames(30);

        Assert.True(gate.SceneObject.IsDestroyed);
        Assert.Equal(0, Runs(scene));
        Assert.Empty(scene.Log.Errors); // a run started without the panel would fail as unhandled
        Assert.NotSame(gate, MainThreadStartupGame.Instance);
    }
}
