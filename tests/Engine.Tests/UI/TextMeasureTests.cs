using System.Numerics;
using Tarnik.Engine.UI;
using Xunit;

namespace Tarnik.Engine.Tests.UI;

/// <summary><see cref="Text.Measure"/> without a host's fonts (the documented approximation), with them, and with a bad size.</summary>
public sealed class TextMeasureTests : IDisposable
{
    public void Dispose() => Text.Metrics = null;

    [Theory]
    [InlineData("", 20, 0, 24)]
    [InlineData("ab", 20, 24, 24)]            // 2 × 0.6 × 20
    [InlineData("a b  ", 20, 30.4, 24)]       // trailing blanks not counted: 0.6 + 0.32 + 0.6 em
    [InlineData("测量", 20, 40, 24)]
    [InlineData("abc\nab\r\n", 10, 18, 36)]   // the widest line; three lines of ceil(1.2 × 10)
    [InlineData("\tx", 10.4f, 9.2, 12)]       // the size is rounded to whole pixels, as drawn
    public void WithoutFontsTheApproximationIsUsed(string text, float size, float width, float height)
    {
        var measured = Text.Measure(text, size);

        Assert.Equal(width, measured.X, 3);
        Assert.Equal(height, measured.Y, 3);
    }

    [Fact]
    public void TheHostsMetricsAnswerAndNullMeasuresAsEmpty()
    {
        Text.Metrics = new FixedMetrics();

        Assert.Equal(new Vector2(21, 7), Text.Measure("abc", 12));
        Assert.Equal(new Vector2(0, 7), Text.Measure(null, 12));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ASizeThatIsNoPositiveNumberIsRefused(float size)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Text.Measure("a", size));
        Assert.Equal("size", e.ParamName);
    }

    private sealed class FixedMetrics : TextMetrics
    {
        protected override float Advance(int codepoint, int emPixels) => 7;

        protected override float LineHeight(int emPixels) => 7;
    }
}
