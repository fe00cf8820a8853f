/*
 * Checks the pacer that tells a loop how long to wait after each frame to hold a target rate. Each
 * test calls Start once, then plays the loop's part by advancing a manual clock by the frame's
 * cost and by the returned wait. The waits are measured against a running schedule and not from
 * the end of the last frame, so late frames are made up for.
 */
using Xunit;

namespace Tarnik.Engine.Tests.Hosting;

public class FramePacerTests
{
    [Theory]
    [InlineData(-1, 60)]
    [InlineData(0, 60)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    public void TheRateIsTheTargetFrameRateOrSixty(int target, int rate)
    {
        // Zero and negative targets fall back to 60.
        Assert.Equal(rate, FramePacer.RateFor(target));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.01)]
    [InlineData(0.03)]
    public void FramesThatTakeLessThanTheIntervalStartOneIntervalApart(double frameCost)
    {
        var clock = new ManualClock();
        var pacer = new FramePacer(clock);
        pacer.Start();
        var starts = new List<double>();
        double now = 0;
        for (int i = 0; i < 90; i++)
        {
            starts.Add(now);
            clock.AdvanceSeconds(frameCost);
            // The wait has to shrink by what the frame cost: at 30 fps a cost of 0.03 s leaves
            // about 0.0033 s.
            var wait = pacer.WaitAfterFrame(30);
            clock.Advance(wait);
            now = clock.GetTimestamp() / (double)TimeSpan.TicksPerSecond;
        }

        for (int i = 1; i < starts.Count; i++)
            Assert.Equal(1 / 30.0, starts[i] - starts[i - 1], 5);
        Assert.True(now >= 89 / 30.0, $"90 frames at 30 fps ended after {now} s");
    }

    [Fact]
    public void ASlowFrameIsMadeUpByShorterWaitsWithoutDrift()
    {
        var clock = new ManualClock();
        var pacer = new FramePacer(clock);
        pacer.Start();

        clock.Advance(pacer.WaitAfterFrame(10));
        clock.AdvanceSeconds(0.15);
        // The clock stands at 0.25 s while this frame was due to end at 0.2 s, so there is no
        // wait. The next is due at 0.3 s, hence 0.05 s below.
        Assert.Equal(TimeSpan.Zero, pacer.WaitAfterFrame(10));
        Assert.Equal(TimeSpan.FromSeconds(0.05), pacer.WaitAfterFrame(10));
    }

    [Fact]
    public void ARunMoreThanASecondBehindStartsAfreshInsteadOfCatchingUp()
    {
        var clock = new ManualClock();
        var pacer = new FramePacer(clock);
        pacer.Start();
        clock.Advance(pacer.WaitAfterFrame(10));

        clock.AdvanceSeconds(3);
        Assert.Equal(TimeSpan.Zero, pacer.WaitAfterFrame(10));
        // The clock is at 3.1 s, 2.9 s late. A schedule that was kept would ask for no wait here
        // too; a full interval shows that it restarted from the present.
        Assert.Equal(TimeSpan.FromSeconds(0.1), pacer.WaitAfterFrame(10));
    }

    [Fact]
    public void AChangedRateAppliesFromTheNextFrame()
    {
        var clock = new ManualClock();
        var pacer = new FramePacer(clock);
        pacer.Start();

        Assert.Equal(TimeSpan.FromSeconds(0.1), pacer.WaitAfterFrame(10));
        clock.AdvanceSeconds(0.1);
        Assert.Equal(TimeSpan.FromSeconds(0.5), pacer.WaitAfterFrame(2));
    }
}
