/*
 * Checks how a frame loop treats exceptions thrown by a component's OnFrame: how it reports them,
 * sums up repeats, and disables a component that keeps failing. A Faulty component throws as a
 * test's delegate tells it, StepFrames drives the host and a hand-moved clock, and the results are
 * read from the captured log and from the UnhandledError event. The host reads the same clock that
 * StepFrames advances, so the one-second rule can be tested without waiting. Tests about streaks
 * pass zero seconds per frame, because a streak counts frames and not time.
 */
using Xunit;

namespace Tarnik.Engine.Tests.Hosting;

public class FrameErrorPolicyTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Filled through the loop's UnhandledError event, so it counts reports, which can be fewer
    /// than the exceptions thrown.
    /// </summary>
    private readonly List<Exception> _reported = new();
    private readonly LogCapture _log = Log.Capture();

    public FrameErrorPolicyTests()
    {
        _host = new HeadlessHost(_clock);
        _host.Loop.UnhandledError += _reported.Add;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>Runs <see cref="Frame"/> with its call number on each frame.</summary>
    private sealed class Faulty : Component
    {
        private int _calls;

        public Action<int> Frame = _ => Boom();

        /// <summary>
        /// The number goes up before the delegate runs, so a call that throws still uses up its
        /// number; the first call gets 0.
        /// </summary>
        protected internal override void OnFrame() => Frame(_calls++);
    }

    private static void Boom() => throw new InvalidOperationException("policy boom");

    /// <summary>
    /// Same type and message as Boom, so the throwing method is the one thing that tells the two
    /// errors apart.
    /// </summary>
    private static void BoomElsewhere() => throw new InvalidOperationException("policy boom");

    /// <summary>
    /// Both messages used with Faulty contain "policy", which keeps unrelated error lines out of
    /// the counts. The log is filtered again on each read, so later frames show up.
    /// </summary>
    private IReadOnlyList<string> Lines => _log.Errors.Where(l => l.Contains("policy")).ToArray();

    private void StepFrames(int frames, double secondsEach = 0.1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The step comes before the advance, so the first frame runs at clock time zero and
            // frame n at n times secondsEach.
            _host.Step();
            _clock.AdvanceSeconds(secondsEach);
        }
    }

    [Fact]
    public void TheFirstErrorIsReportedWithItsStackAndRepeatsAreSummedAtMostOnceASecond()
    {
        var faulty = new SceneObject("hero").AddComponent<Faulty>();

        // Errors fall at 0.0, 0.1 ... 2.4 s. The first is logged at once, calls 1 to 10 are summed
        // at 1.0 s and calls 11 to 20 at 2.0 s; the last four are still pending, which gives three
        // lines.
        StepFrames(25);

        Assert.Single(_reported);
        Assert.Equal(
        [
            "Unhandled exception (×10): System.InvalidOperationException: policy boom",
            "Unhandled exception (×10): System.InvalidOperationException: policy boom",
        ], Lines.Skip(1).Select(l => l[..l.IndexOf(" (thrown in", StringComparison.Ordinal)]));
        Assert.StartsWith("Unhandled exception: System.InvalidOperationException: policy boom", Lines[0]);
        Assert.Contains("Faulty.OnFrame", Lines[0]);
        Assert.Contains("(thrown in " + typeof(FrameErrorPolicyTests).FullName + ".Boom)", Lines[1]);
        Assert.True(faulty.Enabled);
    }

    [Fact]
    public void RepeatsLeftWhenTheErrorStopsAreStillSummed()
    {
        new SceneObject("hero").AddComponent<Faulty>().Frame = call =>
        {
            if (call < 3) Boom();
        };

        // Calls 0 to 2 throw: one is reported in full and two are held back. The 20 good frames
        // then let two seconds pass, so the held count must come out without a new error to
        // trigger it.
        StepFrames(3);
        StepFrames(20);

        Assert.Equal(2, Lines.Count);
        Assert.StartsWith("Unhandled exception (×2): ", Lines[1]);
    }

    [Fact]
    public void TheSameErrorOnSixtyFramesInARowDisablesTheComponentWithOneLine()
    {
        var faulty = new SceneObject("hero").AddComponent<Faulty>();

        StepFrames(59, 0);
        Assert.True(faulty.Enabled);
        StepFrames(1, 0);
        Assert.False(faulty.Enabled);
        // Further frames must not add a second "Disabled" line, which Assert.Single checks below.
        StepFrames(5, 0);

        var disabled = Assert.Single(Lines, l => l.StartsWith("Disabled"));
        Assert.StartsWith($"Disabled {typeof(Faulty).FullName} on 'hero': its OnFrame threw the same error on 60 frames in a row: System.InvalidOperationException: policy boom", disabled);
    }

    /// <summary>What the 31st call does instead of throwing the usual error.</summary>
    public static TheoryData<string, Action> StreakBreakers => new()
    {
        { "a good frame", () => { } },
        { "another message", () => throw new InvalidOperationException("policy other") },
        { "another type", () => throw new ArgumentException("policy boom") },
        { "another thrower", BoomElsewhere },
    };

    [Theory]
    [MemberData(nameof(StreakBreakers))]
    public void OneFrameWithoutTheSameErrorStartsTheStreakAgain(string breaker, Action breakingCall)
    {
        var faulty = new SceneObject("hero").AddComponent<Faulty>();
        faulty.Frame = call =>
        {
            if (call == 30) breakingCall();
            else Boom();
        };

        // Calls 0 to 29 fail alike, call 30 breaks the streak, and calls 31 to 89 make 59 failures
        // in a row. Had the count gone on, the component would have been disabled long before; the
        // next frame is the 60th.
        StepFrames(31 + 59, 0);
        Assert.True(faulty.Enabled, breaker);
        StepFrames(1, 0);
        Assert.False(faulty.Enabled, breaker);
    }

    [Fact]
    public void FramesInWhichTheComponentIsNotCalledNeitherCountNorBreakTheStreak()
    {
        var faulty = new SceneObject("hero").AddComponent<Faulty>();

        StepFrames(30, 0);
        faulty.SceneObject.SetActive(false);
        StepFrames(10, 0);
        faulty.SceneObject.SetActive(true);
        // 30 failures before the pause and 29 after it make 59, so the ten inactive frames were
        // neither added nor taken as good frames.
        StepFrames(29, 0);
        Assert.True(faulty.Enabled);
        StepFrames(1, 0);
        Assert.False(faulty.Enabled);
    }

    [Fact]
    public void ErrorsOfOtherCallbacksAreReportedEveryTime()
    {
        _host.LoadScene(() =>
        {
            new SceneObject("a").AddComponent<FailingWake>();
            new SceneObject("b").AddComponent<FailingWake>();
        });

        // Both wakes throw the same type and message from the same method, yet two reports arrive:
        // the summing of repeats does not cover OnWake.
        Assert.Equal(2, _reported.Count);
    }

    private sealed class FailingWake : Component
    {
        protected internal override void OnWake() => throw new InvalidOperationException("policy wake");
    }
}
