using System.Text;
using Raylib_cs;
using Tarnik.Engine.UI;

namespace Tarnik.Player.Typography;

/// <summary>A glyph placed in a text's rectangle: its atlas area and its top-left corner in pixels.</summary>
public readonly record struct PlacedGlyph(Rectangle Source, float X, float Y);

/// <summary>
/// A text laid out in a rectangle of a given pixel size: lines broken at '\n' and, when wrapping,
/// before a word or Chinese character that would cross the right edge; each line aligned
/// horizontally and the block centred vertically. Built once per text, size and rectangle.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(GlyphAtlas atlas, PlacedGlyph[] glyphs, float[] lineWidths)
    {
        Atlas = atlas;
        Glyphs = glyphs;
        LineWidths = lineWidths;
    }

    public GlyphAtlas Atlas { get; }

    /// <summary>The visible glyphs, positioned relative to the rectangle's top-left corner.</summary>
    public PlacedGlyph[] Glyphs { get; }

    /// <summary>Width of each line in pixels, trailing blanks excluded.</summary>
    public float[] LineWidths { get; }

    public int LineCount => LineWidths.Length;

    /// <summary>Height of the block of lines in pixels.</summary>
    public float Height => LineWidths.Length * Atlas.LineHeight;

    /// <summary>Lays out <paramref name="content"/> in a rectangle of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static TextLayout Build(GlyphAtlas atlas, string content, float width, float height, TextAlign align, bool wrap)
    {
        content ??= "";
        var cps = Codepoints(content);
        atlas.Require(cps);

        var glyphs = new Glyph[cps.Length];
        for (int i = 0; i < cps.Length; i++)
            if (cps[i] != '\n' && cps[i] != '\r') atlas.TryGetGlyph(cps[i], out glyphs[i]);

        var lines = BreakLines(cps, glyphs, wrap ? width : float.PositiveInfinity);
        var widths = new float[lines.Count];
        var placed = new List<PlacedGlyph>(cps.Length);
        float top = MathF.Round((height - lines.Count * atlas.LineHeight) / 2);
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            float lineWidth = 0;
            for (int i = start; i < end; i++) lineWidth += glyphs[i].Advance;
            widths[l] = lineWidth;
            float pen = align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => width - lineWidth,
                _ => (width - lineWidth) / 2,
            };
            pen = MathF.Round(pen);
            float lineTop = top + l * atlas.LineHeight;
            for (int i = start; i < end; i++)
            {
                var g = glyphs[i];
                if (g.Source.Width > 0)
                    placed.Add(new PlacedGlyph(g.Source, MathF.Round(pen + g.OffsetX), MathF.Round(lineTop + g.OffsetY)));
                pen += g.Advance;
            }
        }
        return new TextLayout(atlas, placed.ToArray(), widths);
    }

    private static int[] Codepoints(string content)
    {
        var list = new List<int>(content.Length);
        foreach (var rune in content.EnumerateRunes())
            if (rune.Value != '\r') list.Add(rune.Value);
        return list.ToArray();
    }

    /// <summary>Lines as [start, end) ranges of glyph indices, trailing blanks left out of each range.</summary>
    private static List<(int Start, int End)> BreakLines(int[] cps, Glyph[] glyphs, float maxWidth)
    {
        var lines = new List<(int, int)>();
        int start = 0, n = cps.Length;
        while (true)
        {
            float x = 0;
            int lastBreak = -1, i = start;
            bool wrapped = false;
            for (; i < n && cps[i] != '\n'; i++)
            {
                float advance = glyphs[i].Advance;
                if (x + advance > maxWidth && i > start && cps[i] != ' ')
                {
                    if (lastBreak > start) i = lastBreak;
                    wrapped = true;
                    break;
                }
                x += advance;
                if (BreaksAfter(cps[i]) || (i + 1 < n && BreaksBefore(cps[i + 1]))) lastBreak = i + 1;
            }
            int end = i;
            while (end > start && cps[end - 1] == ' ') end--;
            lines.Add((start, end));
            if (wrapped)
            {
                start = i;
                while (start < n && cps[start] == ' ') start++;
                if (start < n) continue;
                break;
            }
            if (i >= n) break;
            start = i + 1; // past the '\n'
        }
        return lines;
    }

    // Besides blanks and Chinese, URLs and qualified names break after their separators.
    private static bool BreaksAfter(int cp) => cp is ' ' or '/' or '-' or '?' or '&' or '=' or ',' or ';' or ':' or '.' or '_' || TextMetrics.IsWideScript(cp);

    private static bool BreaksBefore(int cp) => cp == '(' || TextMetrics.IsWideScript(cp);
}
