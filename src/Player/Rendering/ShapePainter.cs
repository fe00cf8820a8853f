using System.Numerics;
using Raylib_cs;
using Tarnik.Engine.UI;
using Image = Tarnik.Engine.UI.Image;

namespace Tarnik.Player.Rendering;

/// <summary>
/// Draws a node's circle, outline and line in window pixels, from the geometry the headless
/// scene gives them (<see cref="UiRect.ToDrawn"/>) times the canvas's scale factor.
/// </summary>
internal static class ShapePainter
{
    // Segments per rounded corner: smooth at every size the panel uses.
    public const int RoundedSegments = 16;

    // Circle segments: 0 lets the library choose enough for the radius to look round.
    private const int AutoSegments = 0;

    public static void DrawCircle(Circle circle, float scale, Color color)
    {
        Raylib.DrawCircleSector(circle.Center * scale, circle.Radius * scale, 0, 360, AutoSegments, color);
    }

    /// <summary>The border of the node's circle, or of its (rounded) rectangle, inside its edge.</summary>
    public static void DrawOutline(Outline outline, UiRect rect, Circle circle, Image image, float scale, Color color)
    {
        float thickness = outline.Thickness * scale;
        if (thickness <= 0f) return;
        if (circle != null)
        {
            float radius = circle.Radius * scale;
            Raylib.DrawRing(circle.Center * scale, MathF.Max(0, radius - thickness), radius, 0, 360, AutoSegments, color);
            return;
        }
        var (placed, origin) = Placement(rect, scale);
        float roundness = image is { Enabled: true } ? Math.Clamp(image.Roundness, 0f, 1f) : 0f;
        if (rect.Rotation == 0f)
        {
            var box = new Rectangle(placed.X - origin.X, placed.Y - origin.Y, placed.Width, placed.Height);
            if (roundness > 0f) DrawRoundedBorder(box, roundness, thickness, color);
            else Raylib.DrawRectangleLinesEx(box, thickness, color);
            return;
        }
        // Turned: four bars turned with the rectangle around its pivot; the sides fit between the top and the bottom.
        float w = placed.Width, h = placed.Height, t = MathF.Min(thickness, MathF.Min(w, h) / 2);
        var at = new Rectangle(placed.X, placed.Y, w, t);
        Raylib.DrawRectanglePro(at, origin, rect.Rotation, color);
        Raylib.DrawRectanglePro(at, origin - new Vector2(0, h - t), rect.Rotation, color);
        var side = new Rectangle(placed.X, placed.Y, t, h - 2 * t);
        Raylib.DrawRectanglePro(side, origin - new Vector2(0, t), rect.Rotation, color);
        Raylib.DrawRectanglePro(side, origin - new Vector2(w - t, t), rect.Rotation, color);
    }

    /// <summary>
    /// The line as a turned bar: the library's own line is drawn in another primitive mode than
    /// every other shape, and each switch between the two costs a draw call.
    /// </summary>
    public static void DrawLine(Line line, float scale, Color color)
    {
        float thickness = line.Thickness * scale;
        var from = line.DrawnFrom * scale;
        var along = line.DrawnTo * scale - from;
        float length = along.Length();
        if (thickness <= 0f || length == 0f) return;
        float degrees = MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
        Raylib.DrawRectanglePro(new Rectangle(from.X, from.Y, length, thickness), new Vector2(0, thickness / 2), degrees, color);
    }

    /// <summary>
    /// The node's drawn rectangle in pixels as the library's turned drawing takes it: placed at the
    /// pivot with its scaled size, and the pivot's offset inside it (mirrored where the scale is negative).
    /// </summary>
    public static (Rectangle Placed, Vector2 Origin) Placement(UiRect rect, float scale)
    {
        var r = rect.GetRect();
        float w = r.Width * scale * MathF.Abs(rect.Scale.X), h = r.Height * scale * MathF.Abs(rect.Scale.Y);
        var pivot = new Vector2(r.X + rect.Pivot.X * r.Width, r.Y + rect.Pivot.Y * r.Height) * scale;
        float px = rect.Scale.X < 0 ? 1 - rect.Pivot.X : rect.Pivot.X;
        float py = rect.Scale.Y < 0 ? 1 - rect.Pivot.Y : rect.Pivot.Y;
        return (new Rectangle(pivot.X, pivot.Y, w, h), new Vector2(px * w, py * h));
    }

    // The library draws a rounded border outside its rectangle: inset it so the border's outer edge
    // is the image's edge and its corners follow the image's corners.
    private static void DrawRoundedBorder(Rectangle box, float roundness, float thickness, Color color)
    {
        float t = MathF.Min(thickness, MathF.Min(box.Width, box.Height) / 2);
        float outerRadius = roundness * MathF.Min(box.Width, box.Height) / 2;
        var inner = new Rectangle(box.X + t, box.Y + t, box.Width - 2 * t, box.Height - 2 * t);
        float innerShorter = MathF.Min(inner.Width, inner.Height);
        float innerRoundness = innerShorter > 0 ? Math.Clamp(MathF.Max(0, outerRadius - t) / (innerShorter / 2), 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, RoundedSegments, t, color);
    }
}
