namespace Tarnik.Player.Typography;

/// <summary>
/// The two shipped fonts: DejaVu Sans for Latin and every other script it covers, Droid Sans
/// Fallback for Chinese and whatever else the first one lacks.
/// </summary>
public sealed class FontSet
{
    /// <summary>Drawn for codepoints that neither font has.</summary>
    public const int Replacement = '?';

    public FontSet(TrueTypeInfo latin, TrueTypeInfo fallback)
    {
        Latin = latin ?? throw new ArgumentNullException(nameof(latin));
        Fallback = fallback ?? throw new ArgumentNullException(nameof(fallback));
    }

    public TrueTypeInfo Latin { get; }

    public TrueTypeInfo Fallback { get; }

    /// <summary>Folder of the shipped fonts beside the Player.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public static FontSet Load(string folder = null)
    {
        folder ??= DefaultFolder;
        return new FontSet(
            new TrueTypeInfo(File.ReadAllBytes(Path.Combine(folder, "DejaVuSans.ttf"))),
            new TrueTypeInfo(File.ReadAllBytes(Path.Combine(folder, "DroidSansFallbackFull.ttf"))));
    }

    /// <summary>The font that draws <paramref name="codepoint"/>, or null when neither has it.</summary>
    public TrueTypeInfo FontFor(int codepoint) =>
        Latin.HasGlyph(codepoint) ? Latin : Fallback.HasGlyph(codepoint) ? Fallback : null;

    /// <summary>True when some font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint) => FontFor(codepoint) != null;

    /// <summary>The codepoint actually drawn: tabs become spaces, codepoints no font has become the replacement.</summary>
    public int Drawable(int codepoint)
    {
        if (codepoint == '\t') return ' ';
        return Covers(codepoint) ? codepoint : Replacement;
    }

    /// <summary>Distance between the tops of two lines of text of <paramref name="emPixels"/>, in whole pixels: room for the taller font.</summary>
    public float LineHeight(int emPixels) => MathF.Ceiling(MathF.Max(LineEms(Latin), LineEms(Fallback)) * emPixels);

    /// <summary>The pen advance after <paramref name="codepoint"/> in text of <paramref name="emPixels"/>, in whole pixels, as its glyph is rasterised.</summary>
    public float Advance(int codepoint, int emPixels)
    {
        int drawn = Drawable(codepoint);
        var font = FontFor(drawn) ?? Latin;
        return font.AdvancePixels(drawn, font.RasterHeightForEm(emPixels));
    }

    private static float LineEms(TrueTypeInfo font) => (font.Ascent - font.Descent + font.LineGap) / (float)font.UnitsPerEm;
}
