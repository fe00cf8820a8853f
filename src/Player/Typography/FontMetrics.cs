using Tarnik.Engine.UI;

namespace Tarnik.Player.Typography;

/// <summary>
/// <see cref="Text.Measure"/> from the shipped fonts' own metrics, read from the font files without
/// rasterising anything, so a headless run measures what a window draws: the pixel size rounded
/// and capped as the renderer does, each character's advance as its rasterised glyph has it, and
/// the atlas's line height.
/// </summary>
public sealed class FontMetrics : TextMetrics
{
    private readonly Lazy<FontSet> _fonts;

    /// <param name="fonts">The fonts, loaded at the first measure.</param>
    public FontMetrics(Lazy<FontSet> fonts)
    {
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
    }

    protected override int EmPixels(float size) => GlyphAtlas.EmFor(size);

    protected override float Advance(int codepoint, int emPixels) => _fonts.Value.Advance(codepoint, emPixels);

    protected override float LineHeight(int emPixels) => _fonts.Value.LineHeight(emPixels);
}
