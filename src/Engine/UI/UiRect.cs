using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>A rectangle in canvas units: origin top-left, x to the right, y downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>The area both rectangles cover; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        float left = Math.Max(X, other.X), top = Math.Max(Y, other.Y);
        float right = Math.Min(Right, other.Right), bottom = Math.Min(Bottom, other.Bottom);
        return new Rect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}

/// <summary>
/// Rectangle transform of a UI node. Anchors and pivot are fractions of the parent's rectangle
/// (0,0 is its top-left corner, 1,1 its bottom-right); the node's pivot sits at the anchor point
/// plus <see cref="AnchoredPosition"/>, and its size is the anchor span plus <see cref="SizeDelta"/>.
/// A node without a parent rectangle fills the canvas.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>
    /// Rotation in degrees around the pivot, clockwise on screen, of the node's own shapes (image,
    /// circle, outline, line); drawn, not used for layout or presses, not applied to its text or its children.
    /// </summary>
    public float Rotation;

    /// <summary>
    /// Scale around the pivot of the node's own shapes, as <see cref="Rotation"/>; a negative factor
    /// mirrors them (a picture is drawn flipped).
    /// </summary>
    public Vector2 Scale = Vector2.One;

    /// <summary>
    /// Cuts the drawing of every node below this one to this node's rectangle (as laid out, without
    /// its rotation or scale); presses outside it do not reach them either.
    /// </summary>
    public bool ClipChildren;

    /// <summary>The nearest rectangle above this one, or null at the top of a canvas.</summary>
    public UiRect ParentRect
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
            {
                var rect = p.GetComponent<UiRect>();
                if (rect != null) return rect;
            }
            return null;
        }
    }

    /// <summary>The canvas this node belongs to, or null.</summary>
    public Canvas Canvas
    {
        get
        {
            for (var p = SceneObject; p != null; p = p.Parent)
            {
                var canvas = p.GetComponent<Canvas>();
                if (canvas != null) return canvas;
            }
            return null;
        }
    }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public UiRect Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Makes the node fill its parent with the given insets.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, (top - bottom) / 2),
            new Vector2(-(left + right), -(top + bottom)));

    /// <summary>The node's rectangle in canvas units.</summary>
    public Rect GetRect()
    {
        var parentRect = ParentRect;
        Rect parent = parentRect != null ? parentRect.GetRect() : CanvasRect();
        return Layout(parent);
    }

    /// <summary>The canvas point of the pivot.</summary>
    public Vector2 PivotPoint => PivotIn(GetRect());

    private Vector2 PivotIn(Rect r) => new(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);

    /// <summary>
    /// Where the canvas point <paramref name="point"/> of the node's rectangle is drawn: scaled by
    /// <see cref="Scale"/> and turned by <see cref="Rotation"/> around the pivot.
    /// </summary>
    public Vector2 ToDrawn(Vector2 point) => ToDrawn(point, GetRect());

    /// <summary><see cref="ToDrawn(Vector2)"/> for a caller that has the node's rectangle <paramref name="r"/> already (its layout walks up the tree).</summary>
    internal Vector2 ToDrawn(Vector2 point, Rect r)
    {
        var pivot = PivotIn(r);
        var offset = (point - pivot) * Scale;
        if (Rotation == 0f) return pivot + offset;
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        return pivot + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
    }

    /// <summary>
    /// The area, in canvas units, that the nodes above this one with <see cref="ClipChildren"/> leave
    /// it to draw in; null when none clips it.
    /// </summary>
    public Rect? ClipRect
    {
        get
        {
            Rect? clip = null;
            for (var p = ParentRect; p != null; p = p.ParentRect)
                if (p.ClipChildren) clip = clip is { } inner ? inner.Intersect(p.GetRect()) : p.GetRect();
            return clip;
        }
    }

    /// <summary>
    /// Moves the node under <paramref name="parent"/>. With <paramref name="keepWorldPosition"/>
    /// its pivot stays at the same canvas point; otherwise its local placement is kept.
    /// </summary>
    public void SetParent(UiRect parent, bool keepWorldPosition = true)
    {
        Vector2 before = keepWorldPosition ? PivotPoint : default;
        SceneObject.SetParent(parent?.SceneObject);
        if (!keepWorldPosition) return;
        Vector2 after = PivotPoint;
        AnchoredPosition += before - after;
    }

    private Rect CanvasRect()
    {
        var canvas = Canvas;
        var size = canvas != null ? canvas.Size : new Vector2(App.ScreenWidth, App.ScreenHeight);
        return new Rect(0, 0, size.X, size.Y);
    }

    private Rect Layout(Rect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }
}
