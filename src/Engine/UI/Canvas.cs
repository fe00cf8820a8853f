using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>Root of a UI tree drawn over the screen; canvases with a higher sorting order draw on top.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    /// <summary>Screen pixels per canvas unit: screen pixels = canvas units × scale factor.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ScaleFactor ?? 1f;

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => new Vector2(App.ScreenWidth, App.ScreenHeight) / ScaleFactor;
}

/// <summary>
/// Scales a canvas with the screen: the layout is made for <see cref="ReferenceResolution"/>
/// and follows the screen's width (match 0), its height (match 1) or a blend in between.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>0 scales with the width, 1 with the height.</summary>
    public float MatchWidthOrHeight;

    public float ScaleFactor
    {
        get
        {
            float logWidth = MathF.Log2(App.ScreenWidth / ReferenceResolution.X);
            float logHeight = MathF.Log2(App.ScreenHeight / ReferenceResolution.Y);
            float blend = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, logWidth + (logHeight - logWidth) * blend);
        }
    }
}

/// <summary>Opacity and interactivity of a node and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity: 1 shown, 0 invisible (an invisible group takes no pointer presses).</summary>
    public float Alpha = 1f;

    public bool Interactable = true;

    public bool BlocksRaycasts = true;
}

/// <summary>The camera that renders a UI; its clear colour fills the window behind every canvas.</summary>
public sealed class UiCamera : Component
{
    public Rgba ClearColor = new(0, 0, 0, 255);
}

/// <summary>An sRGB colour with alpha, 0 to 255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"'{hex}' is not #rrggbb or #rrggbbaa.");
        byte At(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Rgba(At(0), At(2), At(4), s.Length == 8 ? At(6) : (byte)255);
    }
}
