using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>A filled circle in the middle of the node's rectangle, as wide as its shorter side.</summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Circle : Component
{
    public Rgba Color = Rgba.White;

    /// <summary>Where the centre is drawn, in canvas units (the node's scale and rotation applied).</summary>
    public Vector2 Center
    {
        get
        {
            var rect = GetComponent<UiRect>();
            var r = rect.GetRect();
            return rect.ToDrawn(r.Center, r);
        }
    }

    /// <summary>The drawn radius in canvas units: half the shorter side of the scaled rectangle.</summary>
    public float Radius
    {
        get
        {
            var rect = GetComponent<UiRect>();
            var r = rect.GetRect();
            return MathF.Min(r.Width * MathF.Abs(rect.Scale.X), r.Height * MathF.Abs(rect.Scale.Y)) / 2;
        }
    }
}

/// <summary>
/// A border drawn inside the edge of the node's shape: its <see cref="Circle"/> when it has one,
/// else its rectangle, with the corners of its <see cref="Image"/> when that is rounded. Drawn over
/// the node's image and circle.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Outline : Component
{
    public Rgba Color = Rgba.White;

    /// <summary>Width of the border in canvas units.</summary>
    public float Thickness = 2;
}

/// <summary>
/// A straight line between two points of the node's rectangle, drawn over its other shapes.
/// The points are in canvas units from the rectangle's top-left corner.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Line : Component
{
    public Vector2 From;
    public Vector2 To;
    public Rgba Color = Rgba.White;

    /// <summary>Width of the line in canvas units.</summary>
    public float Thickness = 2;

    /// <summary>Where <see cref="From"/> is drawn, in canvas units (the node's scale and rotation applied).</summary>
    public Vector2 DrawnFrom => Drawn(From);

    /// <summary>Where <see cref="To"/> is drawn, in canvas units.</summary>
    public Vector2 DrawnTo => Drawn(To);

    private Vector2 Drawn(Vector2 point)
    {
        var rect = GetComponent<UiRect>();
        var r = rect.GetRect();
        return rect.ToDrawn(new Vector2(r.X, r.Y) + point, r);
    }
}
