/*
 * Checks the life of a game loop inside its headless host: which loop is current on the thread,
 * where frame times come from, and how a real-time run ends. Creating a host makes its loop and
 * synchronization context current, and new scene objects join that loop. The order in which hosts
 * and objects are created therefore decides which host drives which component. Small components
 * read the time or ask to quit from within OnFrame, since that is where the static accessors
 * answer for the loop being stepped.
 */
using Xunit;

namespace Tarnik.Engine.Tests.Hosting;

public class GameHostTests
{
    private sealed class TimeReader : Component
    {
        public float Delta;
        public double Since;

        protected internal override void OnFrame()
        {
            // Read through the static FrameTime and not through a loop, to show that it follows
            // the loop now stepping.
            Delta = FrameTime.DeltaTime;
            Since = FrameTime.Time;
        }
    }

    private sealed class QuitOnFrame : Component
    {
        public int QuitAt;

        protected internal override void OnFrame()
        {
            // FrameCount is still the number of frames finished before this one, so QuitAt 0 would
            // mean the first frame.
            if (GameLoop.Current.FrameCount == QuitAt) App.Quit();
        }
    }

    [Fact]
    public void TwoLoopsOnOneThreadEachKeepTheTimeOfTheirOwnClock()
    {
        var clockA = new ManualClock();
        var clockB = new ManualClock();
        using var a = new HeadlessHost(clockA);
        // Must be created before the second host, which takes over as the current loop; otherwise
        // this reader would join b.
        var readerA = new SceneObject("a").AddComponent<TimeReader>();
        using var b = new HeadlessHost(clockB);
        var readerB = new SceneObject("b").AddComponent<TimeReader>();
        // The first frame of a loop has no delta, so one step each sets the baseline for the
        // differences measured below.
        a.Step();
        b.Step();

        clockA.AdvanceSeconds(0.1);
        clockB.AdvanceSeconds(0.5);
        a.Step();
        b.Step();

        Assert.Equal(0.1f, readerA.Delta, 5);
        Assert.Equal(0.1, readerA.Since, 5);
        Assert.Equal(0.5f, readerB.Delta, 5);
        Assert.Equal(0.5, readerB.Since, 5);
        Assert.Equal(0.1f, a.Loop.Time.DeltaTime, 5);
        Assert.Equal(0.5f, b.Loop.Time.DeltaTime, 5);
    }

    [Fact]
    public void TheFirstFrameHasNoDeltaTime()
    {
        var clock = new ManualClock();
        // The clock is moved before the host exists, so time counted from the clock's zero would
        // show up as 5 s.
        clock.AdvanceSeconds(5);
        using var host = new HeadlessHost(clock);
        host.Step();

        Assert.Equal(0f, host.Loop.Time.DeltaTime);
        Assert.Equal(0d, host.Loop.Time.SinceStart);
    }

    [Fact]
    public void DisposeClearsTheCurrentLoopAndItsContextSoNewObjectsHaveNoLoopToJoin()
    {
        var host = new HeadlessHost();
        Assert.Same(host.Loop, GameLoop.Current);
        Assert.Same(host.Loop.Context, SynchronizationContext.Current);

        host.Dispose();

        Assert.Null(GameLoop.Current);
        Assert.Null(SynchronizationContext.Current);
        var error = Assert.Throws<InvalidOperationException>(() => new SceneObject("late"));
        Assert.Equal("No game loop runs on this thread.", error.Message);
        // With no loop current, the static time gives zero instead of throwing as the SceneObject
        // constructor does.
        Assert.Equal(0f, FrameTime.DeltaTime);
    }

    [Fact]
    public void DisposingAnotherHostLeavesTheCurrentLoopInPlace()
    {
        var first = new HeadlessHost();
        using var second = new HeadlessHost();

        // The second host has already replaced the first as current, so disposing the first must
        // not clear a state that it no longer owns.
        first.Dispose();

        Assert.Same(second.Loop, GameLoop.Current);
        Assert.Same(second.Loop.Context, SynchronizationContext.Current);
    }

    [Fact]
    public void AQuitRequestEndsTheRealTimeRunAfterThatFrame()
    {
        using var host = new HeadlessHost();
        RunRealTimeAt(host, frameRate: 1000, quitAt: 2);

        // Frames 0, 1 and 2 run. The quit is asked for during frame 2, and that frame is still
        // completed and counted.
        Assert.Equal(3, host.FrameCount);
    }

    [Fact]
    public void AnUnpacedRunStepsItsFramesBackToBack()
    {
        using var host = new HeadlessHost { Paced = false };
        // Paced, 30 frames at one a second would take half a minute.
        RunRealTimeAt(host, frameRate: 1, quitAt: 30);

        Assert.Equal(31, host.FrameCount);
    }

    /// <summary>Runs <paramref name="host"/> in real time at <paramref name="frameRate"/> until a quit at frame <paramref name="quitAt"/>; the rate is set back after.</summary>
    private static void RunRealTimeAt(HeadlessHost host, int frameRate, int quitAt)
    {
        // The rate is static and shared with other tests, so it is put back even when the run
        // throws.
        int rate = App.TargetFrameRate;
        App.TargetFrameRate = frameRate;
        try
        {
            // Joins the current loop, so the host passed in must be the one created last.
            new SceneObject("quit").AddComponent<QuitOnFrame>().QuitAt = quitAt;
            host.RunRealTime();
        }
        finally
        {
            App.TargetFrameRate = rate;
        }
    }

    [Fact]
    public void ACancelledStopEndsTheRealTimeRunBeforeAnyFrame()
    {
        using var host = new HeadlessHost();

        // The token is cancelled before the run starts, so it must be looked at before the first
        // frame and not after it.
        host.RunRealTime(new CancellationToken(canceled: true));

        Assert.Equal(0, host.FrameCount);
    }
}
