/*
 * Feeds a three-second rate meter with pairs of elapsed time and running byte total, not bytes per
 * step, and checks the resulting bytes per second.
 */
using Tarnik.Engine.Http;
using Xunit;

namespace Tarnik.Engine.Tests.Http;

public sealed class TransferRateTests
{
    /// <summary>
    /// In the last row the total grows from 0 to 12000 between 3 s and 6 s, so 12000 / 3 = 4000;
    /// averaging all six seconds would give 2000.
    /// </summary>
    public static TheoryData<double[], long[], double> Samples => new()
    {
        { [], [], 0 },
        { [0], [500], 0 },
        { [0, 0], [0, 500], 0 },                           // no time has passed
        { [0, 0.5, 1], [0, 500, 1000], 1000 },
        { [0, 1, 2, 3, 4, 5, 6], [0, 0, 0, 0, 0, 6000, 12000], 4000 }, // only the last 3 s count
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void RateIsOverTheWindow(double[] seconds, long[] bytes, double expected)
    {
        var rate = new TransferRate(TimeSpan.FromSeconds(3));
        for (int i = 0; i < seconds.Length; i++) rate.Add(TimeSpan.FromSeconds(seconds[i]), bytes[i]);

        Assert.Equal(expected, rate.BytesPerSecond, precision: 6);
    }

    [Fact]
    public void SamplesEveryFrameStillSpanTheWindow()
    {
        var rate = new TransferRate(TimeSpan.FromSeconds(3));
        // 60 frames a second for 10 s at 1 MB/s, then 2 MB/s for the last 3 s.
        for (int frame = 0; frame <= 600; frame++)
        {
            double t = frame / 60.0;
            long bytes = t <= 7 ? (long)(t * 1_000_000) : 7_000_000 + (long)((t - 7) * 2_000_000);
            rate.Add(TimeSpan.FromSeconds(t), bytes);
        }

        // The average over the whole run, 1.3 MB/s, would fall below this range.
        Assert.InRange(rate.BytesPerSecond, 1_900_000, 2_000_001);
    }
}
