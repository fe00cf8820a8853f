using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnik.Player.Typography;

/// <summary>A rasterised glyph: where it sits in the atlas and how it is placed on a line.</summary>
public readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// The glyphs of one text size, rasterised once each (Latin from one font, the rest from the
/// fallback) and packed into one texture. New codepoints are rasterised and appended as they
/// appear; glyphs already packed keep their place, so layouts stay valid.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private const int AtlasWidth = 1024;
    private const int Padding = 1;

    /// <summary>Largest em the renderer asks for: the widest glyphs of both fonts still fit the atlas's width, at any window size.</summary>
    public const int MaxEmPixels = 384;

    /// <summary>The em a text of <paramref name="pixels"/> pixels is drawn at: rounded, and at most <see cref="MaxEmPixels"/> (a huge window draws its largest texts at that em rather than failing).</summary>
    public static int EmFor(float pixels) => Math.Clamp((int)MathF.Round(pixels), 1, MaxEmPixels);

    private readonly FontSet _fonts;
    private readonly Dictionary<int, int> _slots = new();
    private readonly List<Glyph> _glyphs = new();
    private byte* _pixels;
    private int _height;
    private int _shelfX = Padding, _shelfY = Padding, _shelfHeight;
    private Texture2D _texture;
    private bool _textureStale;
    private bool _textureResized;

    /// <param name="emPixels">Size of one em in pixels.</param>
    public GlyphAtlas(FontSet fonts, int emPixels)
    {
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        if (emPixels < 1) throw new ArgumentOutOfRangeException(nameof(emPixels));
        EmPixels = emPixels;
        var latin = fonts.Latin;
        Ascent = MathF.Round(latin.Ascent * emPixels / (float)latin.UnitsPerEm);
        LineHeight = fonts.LineHeight(emPixels);
        _height = 64;
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)(AtlasWidth * _height * 2));
    }

    public int EmPixels { get; }

    /// <summary>Distance from the top of a line to its baseline, in pixels.</summary>
    public float Ascent { get; }

    /// <summary>Distance between the tops of two lines, in pixels.</summary>
    public float LineHeight { get; }

    /// <summary>Number of glyphs rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Times the atlas has rasterised new glyphs (a test and benchmark figure).</summary>
    public int RasterPasses { get; private set; }

    /// <summary>Rasterises the codepoints that are not in the atlas yet, in one pass per font.</summary>
    public void Require(ReadOnlySpan<int> codepoints)
    {
        List<int> latin = null, fallback = null;
        foreach (int requested in codepoints)
        {
            int cp = Drawable(requested);
            if (_slots.ContainsKey(cp)) continue;
            var font = _fonts.FontFor(cp);
            var list = font == _fonts.Latin ? latin ??= new List<int>() : fallback ??= new List<int>();
            if (!list.Contains(cp)) list.Add(cp);
        }
        if (latin == null && fallback == null) return;
        if (latin != null) Rasterise(_fonts.Latin, latin);
        if (fallback != null) Rasterise(_fonts.Fallback, fallback);
        RasterPasses++;
        _textureStale = true;
    }

    /// <summary>The glyph drawn for <paramref name="codepoint"/>; false when it was never required.</summary>
    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        if (_slots.TryGetValue(Drawable(codepoint), out int index))
        {
            glyph = _glyphs[index];
            return true;
        }
        glyph = default;
        return false;
    }

    /// <summary>The codepoint actually drawn: tabs become spaces, codepoints no font has become the replacement.</summary>
    public int Drawable(int codepoint) => _fonts.Drawable(codepoint);

    /// <summary>The atlas texture, uploaded when glyphs were added since the last call (needs a window).</summary>
    public Texture2D Texture
    {
        get
        {
            if (!_textureStale) return _texture;
            var image = new Image
            {
                Data = _pixels,
                Width = AtlasWidth,
                Height = _height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            if (_texture.Id != 0 && !_textureResized)
            {
                Raylib.UpdateTexture(_texture, _pixels);
            }
            else
            {
                if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            }
            _textureStale = false;
            _textureResized = false;
            return _texture;
        }
    }

    /// <summary>Coverage (0 to 255) of the atlas pixel at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public byte CoverageAt(int x, int y) => _pixels[(y * AtlasWidth + x) * 2 + 1];

    public bool IsDisposed => _pixels == null;

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        if (_pixels != null) NativeMemory.Free(_pixels);
        _pixels = null;
    }

    private void Rasterise(TrueTypeInfo font, List<int> codepoints)
    {
        int rasterHeight = font.RasterHeightForEm(EmPixels);
        // The rasteriser adds the font's own ascent to every offset; the line uses the Latin ascent.
        int fontAscent = (int)(font.Ascent * font.Scale(rasterHeight));
        var cps = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = font.Data)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, font.Data.Length, rasterHeight, cp, cps.Length, FontType.Default);
        if (infos == null) throw new InvalidOperationException($"The font could not rasterise {cps.Length} glyphs.");
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                var source = cps[i] == ' ' ? default : Pack(info.Image);
                _slots[cps[i]] = _glyphs.Count;
                _glyphs.Add(new Glyph(source, info.OffsetX, info.OffsetY - fontAscent + Ascent, info.AdvanceX));
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
    }

    private Rectangle Pack(Image image)
    {
        int w = image.Width, h = image.Height;
        if (image.Data == null || w <= 0 || h <= 0) return new Rectangle(0, 0, 0, 0);
        if (image.Format != PixelFormat.UncompressedGrayscale)
            throw new InvalidOperationException($"Unexpected glyph pixel format {image.Format}.");
        if (w + 2 * Padding > AtlasWidth) throw new InvalidOperationException($"Glyph of {w} pixels is wider than the atlas.");
        if (_shelfX + w + Padding > AtlasWidth)
        {
            _shelfX = Padding;
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        EnsureHeight(_shelfY + h + Padding);
        var source = (byte*)image.Data;
        for (int y = 0; y < h; y++)
        {
            byte* row = _pixels + ((_shelfY + y) * AtlasWidth + _shelfX) * 2;
            for (int x = 0; x < w; x++)
            {
                row[x * 2] = 255;
                row[x * 2 + 1] = source[y * w + x];
            }
        }
        var rect = new Rectangle(_shelfX, _shelfY, w, h);
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return rect;
    }

    private void EnsureHeight(int needed)
    {
        if (needed <= _height) return;
        int height = _height;
        while (height < needed) height *= 2;
        var grown = (byte*)NativeMemory.AllocZeroed((nuint)(AtlasWidth * height * 2));
        Buffer.MemoryCopy(_pixels, grown, AtlasWidth * height * 2, AtlasWidth * _height * 2);
        NativeMemory.Free(_pixels);
        _pixels = grown;
        _height = height;
        _textureResized = true;
    }
}
