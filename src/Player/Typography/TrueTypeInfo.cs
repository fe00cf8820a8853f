using System.Buffers.Binary;

namespace Tarnik.Player.Typography;

/// <summary>
/// What the text layout needs to know about a TrueType file without rasterising it: which
/// codepoints it has glyphs for (its Unicode character map), its vertical metrics and the
/// advance widths of its glyphs.
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly byte[] _data;
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;
    private readonly int _hmtxOffset;
    private readonly int _horizontalMetrics;

    public TrueTypeInfo(byte[] data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        int hhea = FindTable("hhea");
        int cmap = FindTable("cmap");
        int head = FindTable("head");
        _hmtxOffset = FindTable("hmtx");
        if (hhea < 0 || cmap < 0 || head < 0 || _hmtxOffset < 0) throw new InvalidDataException("Not a TrueType font: 'head', 'hhea', 'hmtx' or 'cmap' table missing.");
        UnitsPerEm = U16(head + 18);
        Ascent = I16(hhea + 4);
        Descent = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _horizontalMetrics = U16(hhea + 34);
        if (_horizontalMetrics == 0) throw new InvalidDataException("The font has no horizontal metrics.");
        (_cmapOffset, _cmapFormat) = FindUnicodeMap(cmap);
        if (_cmapOffset < 0) throw new InvalidDataException("The font has no Unicode character map.");
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data => _data;

    /// <summary>Font units per em square.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Ascent above the baseline in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Descent below the baseline in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>
    /// Font units to pixels for a font rasterised at <paramref name="pixelHeight"/>: the rasteriser
    /// maps ascent minus descent onto the pixel height.
    /// </summary>
    public float Scale(float pixelHeight) => pixelHeight / (Ascent - Descent);

    /// <summary>The rasteriser's pixel height that makes one em <paramref name="emPixels"/> pixels tall.</summary>
    public int RasterHeightForEm(int emPixels) => Math.Max(1, (int)MathF.Round(emPixels * (Ascent - Descent) / (float)UnitsPerEm));

    /// <summary>
    /// The advance of <paramref name="codepoint"/> in whole pixels for a font rasterised at
    /// <paramref name="pixelHeight"/>, truncated as the rasteriser does.
    /// </summary>
    public int AdvancePixels(int codepoint, int pixelHeight) => (int)(AdvanceWidth(GlyphIndex(codepoint)) * Scale(pixelHeight));

    /// <summary>The advance width of glyph <paramref name="glyph"/> in font units; glyphs past the last metric share its width.</summary>
    public int AdvanceWidth(int glyph) => U16(_hmtxOffset + 4 * Math.Min(glyph, _horizontalMetrics - 1));

    /// <summary>True when the font has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>The glyph index for <paramref name="codepoint"/>; 0 (the missing glyph) when there is none.</summary>
    public int GlyphIndex(int codepoint) => _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int o = _cmapOffset;
        int segCount = U16(o + 6) / 2;
        int endCodes = o + 14, startCodes = endCodes + segCount * 2 + 2;
        int deltas = startCodes + segCount * 2, rangeOffsets = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(endCodes + mid * 2);
            if (end < codepoint) { lo = mid + 1; continue; }
            int start = U16(startCodes + mid * 2);
            if (start > codepoint) { hi = mid - 1; continue; }
            int delta = I16(deltas + mid * 2);
            int rangeOffsetAt = rangeOffsets + mid * 2;
            int rangeOffset = U16(rangeOffsetAt);
            if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
            int glyphAt = rangeOffsetAt + rangeOffset + (codepoint - start) * 2;
            if (glyphAt + 1 >= _data.Length) return 0;
            int glyph = U16(glyphAt);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int codepoint)
    {
        int o = _cmapOffset;
        long groups = U32(o + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = o + 16 + (int)mid * 12;
            long start = U32(g), end = U32(g + 4);
            if (codepoint < start) hi = mid - 1;
            else if (codepoint > end) lo = mid + 1;
            else return (int)(U32(g + 8) + (codepoint - start));
        }
        return 0;
    }

    private (int Offset, int Format) FindUnicodeMap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(record), encoding = U16(record + 2);
            int offset = cmap + (int)U32(record + 4);
            int format = U16(offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12) return (offset, 12);
            if (format == 4 && best < 0) (best, bestFormat) = (offset, 4);
        }
        return (best, bestFormat);
    }

    private int FindTable(string tag)
    {
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (_data[record] == tag[0] && _data[record + 1] == tag[1] && _data[record + 2] == tag[2] && _data[record + 3] == tag[3])
                return (int)U32(record + 8);
        }
        return -1;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));

    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));

    private long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
}
