using Tarnik.Engine.UI;
using Tarnik.Player.Typography;
using Xunit;

namespace Tarnik.Player.Tests.Typography;

/// <summary>
/// <see cref="Text.Measure"/> from the font files, without a window or a rasterised glyph, gives
/// what the renderer's layout draws: the same advances, line height and widest line.
/// </summary>
public sealed class FontMetricsTests : IDisposable
{
    private static readonly FontSet Fonts = FontSet.Load();
    private readonly FontMetrics _metrics = new(new Lazy<FontSet>(Fonts));
    private readonly TextCache _cache = new(Fonts);

    public void Dispose() => _cache.Dispose();

    [Theory]
    [InlineData(12)]
    [InlineData(28)]
    [InlineData(61)]
    [InlineData(GlyphAtlas.MaxEmPixels)]
    public void EachAdvanceIsTheRasterisedGlyphs(int em)
    {
        // Latin, punctuation, the blank, Chinese and full-width forms (fallback font), a tab and a codepoint neither font has.
        int[] codepoints = ['a', 'W', 'i', '1', '.', ' ', '测', '量', '启', '，', '！', '\t', 0x10FFFD];
        var atlas = _cache.Atlas(em);
        atlas.Require(codepoints);

        foreach (int cp in codepoints)
        {
            Assert.True(atlas.TryGetGlyph(cp, out var glyph));
            Assert.True(glyph.Advance == Fonts.Advance(cp, em), $"U+{cp:X4} at {em} px: the rasteriser advances {glyph.Advance}, the metrics {Fonts.Advance(cp, em)}");
        }
    }

    [Theory]
    [InlineData("启动游戏 ver:1.0.3", 24)]
    [InlineData("Measure 测量 Wy", 40)]
    [InlineData("two\nlines, the second longer  ", 28)]
    [InlineData("x\r\n\n\tTab", 17.6f)]
    [InlineData("", 20)]
    public void MeasureIsTheSizeTheLayoutDraws(string text, float size)
    {
        int em = (int)MathF.Round(size);
        var layout = TextLayout.Build(_cache.Atlas(em), text, 2000, 400, TextAlign.Left, wrap: false);

        var measured = _metrics.Measure(text, size);

        Assert.Equal(layout.LineWidths.Max(), measured.X);
        Assert.Equal(layout.Height, measured.Y);
    }

    [Fact]
    public void ASizePastTheLargestAtlasIsMeasuredAtItAsItIsDrawn()
    {
        Assert.Equal(_metrics.Measure("Wide", GlyphAtlas.MaxEmPixels), _metrics.Measure("Wide", 1000));
    }
}
