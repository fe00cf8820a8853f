using System.Runtime.CompilerServices;
using Tarnik.Engine.UI;

namespace Tarnik.Player.Typography;

/// <summary>
/// Glyph atlases by pixel size and the layout of every text component, rebuilt only when the
/// text's content, size, rectangle or alignment changed; an unchanged text costs two lookups.
/// A wrapped text too tall for its rectangle is set smaller, down to <see cref="MinimumFit"/>
/// of its size. Atlases of sizes no text used for <see cref="IdleFrames"/> frames (sizes a
/// resized window left behind) are freed.
/// </summary>
public sealed class TextCache : IDisposable
{
    public const float MinimumFit = 0.6f;
    public const int IdleFrames = 120;

    private readonly FontSet _fonts;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly Dictionary<int, long> _lastUse = new();
    private readonly List<int> _idle = new();
    private readonly ConditionalWeakTable<Text, Entry> _layouts = new();
    private long _frame;

    public TextCache(FontSet fonts)
    {
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
    }

    /// <summary>Number of layouts built so far (a test and benchmark figure).</summary>
    public int LayoutsBuilt { get; private set; }

    public IReadOnlyCollection<GlyphAtlas> Atlases => _atlases.Values;

    /// <summary>The atlas for text of <paramref name="emPixels"/> pixels.</summary>
    public GlyphAtlas Atlas(int emPixels)
    {
        if (!_atlases.TryGetValue(emPixels, out var atlas))
        {
            atlas = new GlyphAtlas(_fonts, emPixels);
            _atlases.Add(emPixels, atlas);
        }
        _lastUse[emPixels] = _frame;
        return atlas;
    }

    /// <summary>Starts a frame; now and then frees the atlases that no text used for a while.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % IdleFrames != 0) return;
        _idle.Clear();
        foreach (var (size, lastUse) in _lastUse)
            if (_frame - lastUse > IdleFrames) _idle.Add(size);
        foreach (int size in _idle)
        {
            _atlases[size].Dispose();
            _atlases.Remove(size);
            _lastUse.Remove(size);
        }
    }

    /// <summary>The layout of <paramref name="text"/> at <paramref name="emPixels"/> in a rectangle of the given pixel size.</summary>
    public TextLayout Layout(Text text, int emPixels, float width, float height)
    {
        width = MathF.Round(width);
        height = MathF.Round(height);
        if (_layouts.TryGetValue(text, out var entry) && entry.Matches(text, emPixels, width, height) && !entry.Layout.Atlas.IsDisposed)
        {
            _lastUse[entry.Layout.Atlas.EmPixels] = _frame;
            return entry.Layout;
        }

        var layout = TextLayout.Build(Atlas(emPixels), text.Content, width, height, text.Align, text.Wrap);
        int smallest = Math.Max(1, (int)(emPixels * MinimumFit));
        for (int em = emPixels - Math.Max(1, emPixels / 12); text.Wrap && layout.Height > height && em >= smallest; em -= Math.Max(1, emPixels / 12))
            layout = TextLayout.Build(Atlas(em), text.Content, width, height, text.Align, text.Wrap);
        LayoutsBuilt++;
        _layouts.AddOrUpdate(text, new Entry(text.Content, emPixels, width, height, text.Align, text.Wrap, layout));
        return layout;
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
        _lastUse.Clear();
        _layouts.Clear();
    }

    private sealed record Entry(string Content, int EmPixels, float Width, float Height, TextAlign Align, bool Wrap, TextLayout Layout)
    {
        public bool Matches(Text text, int emPixels, float width, float height) =>
            EmPixels == emPixels && Width == width && Height == height && Align == text.Align && Wrap == text.Wrap &&
            (ReferenceEquals(Content, text.Content) || string.Equals(Content, text.Content, StringComparison.Ordinal));
    }
}
