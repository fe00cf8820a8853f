/*
 * Covers how text is broken into lines, placed and rasterised, and how the cache reuses and frees
 * that work. TextLayout.Build is called directly with an atlas of one pixel size to check widths,
 * breaks and glyphs. The cache's Layout method is called with Text components to check reuse,
 * shrinking and freeing. The fonts are shared by the class, but a test gets its own cache, so the
 * counts of layouts, glyphs and passes are not disturbed by other tests.
 */
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.Player.Typography;
using Xunit;

namespace Tarnik.Player.Tests.Typography;

/// <summary>Layout and glyph rasterising run without a window; only drawing needs one.</summary>
public sealed class TextLayoutTests : IDisposable
{
    private static readonly FontSet Fonts = FontSet.Load();
    private readonly TextCache _cache = new(Fonts);

    public void Dispose() => _cache.Dispose();

    [Fact]
    public void MixedChineseAndLatinLineHasAGlyphWithInkForEveryVisibleCharacter()
    {
        var atlas = _cache.Atlas(24);
        var layout = TextLayout.Build(atlas, "启动游戏 ver:1.0.3", 600, 40, TextAlign.Center, wrap: false);
        Assert.Equal(1, layout.LineCount);
        // The blank gets no glyph: 4 Chinese and 9 Latin characters give 13 glyphs for a text of
        // 14 characters.
        Assert.Equal("启动游戏ver:1.0.3".Length, layout.Glyphs.Length);
        foreach (var g in layout.Glyphs)
            Assert.True(HasInk(atlas, g.Source), $"glyph at {g.X} has no pixels");
        // Centred: equal room left and right, within rounding.
        float left = layout.Glyphs.Min(g => g.X);
        Assert.InRange(left, (600 - layout.LineWidths[0]) / 2 - 3, (600 - layout.LineWidths[0]) / 2 + 3);
    }

    [Fact]
    public void ChineseBaselineMatchesLatinBaseline()
    {
        var atlas = _cache.Atlas(40);
        var layout = TextLayout.Build(atlas, "H启", 400, 60, TextAlign.Left, wrap: false);
        var h = layout.Glyphs[0];
        var zh = layout.Glyphs[1];
        // Y grows downwards, so the bottom edge is the top plus the height, and a positive
        // difference means that the Chinese glyph reaches lower.
        float hBottom = h.Y + h.Source.Height, zhBottom = zh.Y + zh.Source.Height;
        Assert.InRange(zhBottom - hBottom, -2, 6); // Chinese may sit a little below the baseline
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/android/hybrid/hf/hf.ab?appid=com.tarnik.game&appver=1.0.3", 300)]
    [InlineData("获取hf.ab失败!, 是否重新获取?获取hf.ab失败!, 是否重新获取?", 240)]
    [InlineData("HttpRequestException: Connection refused (127.0.0.1:8080) while fetching the bundle", 260)]
    [InlineData("Averyveryverylongwordwithoutanybreakopportunityatall", 120)]
    public void WrappedLinesStayInsideTheWidth(string text, float width)
    {
        var layout = TextLayout.Build(_cache.Atlas(22), text, width, 400, TextAlign.Left, wrap: true);
        Assert.True(layout.LineCount > 1);
        Assert.All(layout.LineWidths, w => Assert.True(w <= width, $"line of {w} px in {width} px"));
        // The texts hold no line breaks, so the glyph count must equal the count of characters
        // that are not blanks; wrapping may neither drop nor repeat one.
        Assert.Equal(text.Count(c => c != ' '), layout.Glyphs.Length);
    }

    [Fact]
    public void WordsWrapAtBlanksAndNewlinesAlwaysBreak()
    {
        var atlas = _cache.Atlas(20);
        var oneLine = TextLayout.Build(atlas, "alpha beta", 1000, 100, TextAlign.Left, wrap: true);
        float alphaWidth = TextLayout.Build(atlas, "alpha", 1000, 100, TextAlign.Left, wrap: false).LineWidths[0];
        // One pixel less than the whole line needs is enough to force a break at the blank.
        var wrapped = TextLayout.Build(atlas, "alpha beta", oneLine.LineWidths[0] - 1, 100, TextAlign.Left, wrap: true);
        Assert.Equal(2, wrapped.LineCount);
        // The first line is as wide as "alpha" alone, so the blank at the break is not counted in
        // its width.
        Assert.Equal(alphaWidth, wrapped.LineWidths[0]);

        var lines = TextLayout.Build(atlas, "one\ntwo\r\n\nfour", 1000, 100, TextAlign.Left, wrap: false);
        // The lines are "one", "two", an empty one and "four": "\r\n" counts as a single break,
        // and breaks work with wrapping off.
        Assert.Equal(4, lines.LineCount);
        Assert.Equal(0, lines.LineWidths[2]);
    }

    [Theory]
    [InlineData("System.Net.Sockets.SocketException", "System.Net.Sockets.")]
    [InlineData("ThrowException(SocketError error)", "ThrowException")]
    public void LongNamesBreakAtTheirSeparatorsRatherThanInsideAWord(string text, string firstLine)
    {
        var atlas = _cache.Atlas(20);
        // The width has room for two letters beyond the expected first line, so a break made
        // simply where the space runs out would come later than the separator.
        float fits = TextLayout.Build(atlas, firstLine + "So", 2000, 40, TextAlign.Left, false).LineWidths[0];
        var layout = TextLayout.Build(atlas, text, fits, 200, TextAlign.Left, wrap: true);
        // Comparing widths shows where the line ended: after the dot in the first case, before the
        // opening bracket in the second.
        Assert.Equal(TextLayout.Build(atlas, firstLine, 2000, 40, TextAlign.Left, false).LineWidths[0], layout.LineWidths[0]);
    }

    [Fact]
    public void GlyphsAreRasterisedOncePerSizeAndCodepoint()
    {
        var atlas = _cache.Atlas(26);
        TextLayout.Build(atlas, "启动游戏 abc", 500, 40, TextAlign.Center, false);
        int glyphs = atlas.GlyphCount, passes = atlas.RasterPasses;
        TextLayout.Build(atlas, "游戏启动 cab", 500, 40, TextAlign.Right, false);
        // The second text has the same characters in another order and alignment, so it needs no
        // new glyph and no raster pass.
        Assert.Equal((glyphs, passes), (atlas.GlyphCount, atlas.RasterPasses));

        TextLayout.Build(atlas, "启动游戏 abcd", 500, 40, TextAlign.Center, false);
        // Only "d" is new, which costs one glyph and one pass.
        Assert.Equal((glyphs + 1, passes + 1), (atlas.GlyphCount, atlas.RasterPasses));
        Assert.NotSame(atlas, _cache.Atlas(27));
    }

    [Fact]
    public void CodepointsNoFontHasDrawTheReplacement()
    {
        var atlas = _cache.Atlas(20);
        int unassigned = 0x10FFFD; // private use plane: in neither font
        var layout = TextLayout.Build(atlas, char.ConvertFromUtf32(unassigned), 200, 40, TextAlign.Left, false);
        Assert.True(atlas.TryGetGlyph('?', out var question));
        // The character takes two UTF-16 units, yet it must give a single glyph, the one cut from
        // the same place in the atlas as the question mark.
        Assert.Equal(question.Source, Assert.Single(layout.Glyphs).Source);
    }

    [Fact]
    public void UnchangedTextReusesItsLayoutAndAChangeRebuildsIt()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("t");
        var text = obj.AddComponent<Text>();
        text.Content = "启动游戏";
        var first = _cache.Layout(text, 26, 400.2f, 40);
        int built = _cache.LayoutsBuilt;
        text.Content = new string("启动游戏".ToCharArray()); // equal text, other instance
        // The content is compared by value, and widths of 400.2 and 400.4 are close enough to
        // share one layout.
        Assert.Same(first, _cache.Layout(text, 26, 400.4f, 40));
        Assert.Equal(built, _cache.LayoutsBuilt);

        text.Content = "ver:1.0.3";
        Assert.NotSame(first, _cache.Layout(text, 26, 400, 40));
        var other = _cache.Layout(text, 30, 400, 40);
        text.Align = TextAlign.Left;
        Assert.NotSame(other, _cache.Layout(text, 30, 400, 40));
        // The three rebuilds are the new content at size 26, the first request at size 30 and the
        // changed alignment.
        Assert.Equal(built + 3, _cache.LayoutsBuilt);
    }

    [Fact]
    public void AWrappedTextTooTallForItsRectangleIsSetSmallerDownToALimit()
    {
        using var host = new HeadlessHost();
        var text = new SceneObject("t").AddComponent<Text>();
        text.Wrap = true;
        text.Content = string.Concat(Enumerable.Repeat("HttpRequestException: Connection refused (127.0.0.1:8080) ", 4));
        var fitted = _cache.Layout(text, 22, 500, 150);
        // The text must have shrunk, but not below the smallest allowed share of the requested
        // size.
        Assert.True(fitted.Atlas.EmPixels < 22 && fitted.Atlas.EmPixels >= 22 * TextCache.MinimumFit);
        Assert.True(fitted.Height <= 150);

        // At 800 characters the text is far longer, and shrinking must still stop at the limit.
        // The height is not checked, since the text may run over.
        text.Content = string.Concat(Enumerable.Repeat("启动游戏", 200));
        var overflowing = _cache.Layout(text, 22, 500, 150);
        Assert.True(overflowing.Atlas.EmPixels >= (int)(22 * TextCache.MinimumFit));

        text.Wrap = false;
        // Without wrapping the requested size is kept, whatever the height of the rectangle.
        Assert.Equal(22, _cache.Layout(text, 22, 500, 150).Atlas.EmPixels);
    }

    [Fact]
    public void AtlasesOfSizesNoLongerDrawnAreFreedAndTheirTextsLaidOutAgain()
    {
        using var host = new HeadlessHost();
        var kept = new SceneObject("kept").AddComponent<Text>();
        kept.Content = "ver:1.0.3";
        var left = new SceneObject("left").AddComponent<Text>();
        left.Content = "启动游戏";
        var old = _cache.Layout(left, 31, 300, 40);
        // Only the text at size 18 is requested in these frames, so its atlas stays in use while
        // the one at size 31 sits idle well past the limit.
        for (int frame = 0; frame < 3 * TextCache.IdleFrames; frame++)
        {
            _cache.NextFrame();
            _cache.Layout(kept, 18, 300, 40);
        }
        Assert.True(old.Atlas.IsDisposed);
        Assert.DoesNotContain(old.Atlas, _cache.Atlases);
        Assert.False(_cache.Layout(kept, 18, 300, 40).Atlas.IsDisposed);
        // Asking again must give a new layout, because the old one points at glyphs in a freed
        // atlas.
        var fresh = _cache.Layout(left, 31, 300, 40);
        Assert.NotSame(old, fresh);
        Assert.False(fresh.Atlas.IsDisposed);
    }

    [Fact]
    public void AtTheLargestEmTheWidestGlyphsOfBothFontsFitTheAtlas()
    {
        // The printable Latin range, wide punctuation and Chinese of the loading screen and the sample.
        string wide = string.Concat(Enumerable.Range(0x21, 0x5E).Select(c => (char)c)) + "——……％＠Ｗ龘鼎更新游戏开始点击目标请稍候";
        // The string starts with the 94 characters from 0x21 to 0x7E. It has no blanks and no
        // surrogate pairs, so its length is the expected number of glyphs.
        var atlas = _cache.Atlas(GlyphAtlas.MaxEmPixels);
        var layout = TextLayout.Build(atlas, wide, float.MaxValue, float.MaxValue, TextAlign.Left, wrap: false);
        Assert.Equal(wide.Length, layout.Glyphs.Length);
    }

    /// <summary>
    /// One pixel above half coverage is enough, so faint edges alone do not count. The right and
    /// bottom edges of the rectangle are excluded.
    /// </summary>
    private static bool HasInk(GlyphAtlas atlas, Raylib_cs.Rectangle r)
    {
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                if (atlas.CoverageAt(x, y) > 128) return true;
        return false;
    }
}
