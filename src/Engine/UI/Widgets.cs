using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>A filled rectangle, optionally showing a picture file and rounded corners.</summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Image : Component
{
    public Rgba Color = Rgba.White;

    /// <summary>
    /// Path of a picture (PNG) relative to the Player's asset folder, "bundle:" followed by the name
    /// of a PNG of the hot update's content (see <see cref="HotContent"/>), or null for a plain fill.
    /// </summary>
    public string Picture;

    /// <summary>Corner radius as a fraction (0 to 1) of half the shorter side.</summary>
    public float Roundness;

    /// <summary>Whether pointer presses stop at this image (a modal background catches them).</summary>
    public bool RaycastTarget = true;
}

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text drawn in the node's rectangle; Chinese and Latin mix in one line.</summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Text : Component
{
    private string _content = "";

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public float FontSize = 28;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Wraps long text onto further lines within the rectangle's width.</summary>
    public bool Wrap;

    /// <summary>The metrics <see cref="Measure"/> uses: the host's fonts, or <see cref="ApproximateTextMetrics"/> while no host set any.</summary>
    public static TextMetrics Metrics { get; set; }

    /// <summary>
    /// The size at which <paramref name="text"/> is drawn at <paramref name="size"/> (a <see cref="FontSize"/>),
    /// in canvas units: the width of its widest line and the height of its lines, one per '\n'
    /// (without wrapping). Exact on a canvas of scale 1; on others the drawn size differs only by
    /// the rounding of the pixel size.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="size"/> is not a positive number.</exception>
    public static Vector2 Measure(string text, float size)
    {
        if (!(size > 0) || float.IsInfinity(size)) throw new ArgumentOutOfRangeException(nameof(size), size, "A text size is a positive number.");
        return (Metrics ?? ApproximateTextMetrics.Instance).Measure(text ?? "", size);
    }
}

/// <summary>A pressable button; listeners run in the order they were added.</summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();

    public bool Interactable = true;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the click listeners, as a press and release over the button does.</summary>
    public void Click()
    {
        foreach (var listener in _listeners.ToArray()) listener();
    }
}

/// <summary>A bar whose handle covers <see cref="Size"/> of its track, left to right.</summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Scrollbar : Component
{
    private float _size;

    /// <summary>The handle's node; its horizontal anchors follow <see cref="Size"/>.</summary>
    public UiRect Handle;

    /// <summary>Handle size as a fraction of the track, clamped to 0..1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (Handle != null)
            {
                Handle.AnchorMin = new(0, 0);
                Handle.AnchorMax = new(_size, 1);
                Handle.SizeDelta = System.Numerics.Vector2.Zero;
                Handle.AnchoredPosition = System.Numerics.Vector2.Zero;
            }
        }
    }
}

/// <summary>Turns a node continuously; the update panel's spinner uses it.</summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Spin : Component
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float Speed = 270f;

    protected internal override void OnFrame()
    {
        var rect = GetComponent<UiRect>();
        rect.Rotation = (rect.Rotation + Speed * FrameTime.DeltaTime) % 360f;
    }
}
