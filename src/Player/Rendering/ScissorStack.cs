using Raylib_cs;
using Tarnik.Engine.UI;

namespace Tarnik.Player.Rendering;

/// <summary>
/// The nested clip areas of <see cref="UiRect.ClipChildren"/> while a frame is drawn, in window
/// pixels: each one is cut to the one around it, and ending one brings back the one around it.
/// </summary>
internal sealed class ScissorStack
{
    private readonly List<Rectangle> _areas = new();

    /// <summary>Starts clipping to <paramref name="area"/> within the current area; false (nothing started) when nothing of it is left to draw in.</summary>
    public bool TryPush(Rectangle area)
    {
        if (_areas.Count > 0) area = Raylib.GetCollisionRec(area, _areas[^1]);
        if (area.Width <= 0 || area.Height <= 0) return false;
        _areas.Add(area);
        Apply(area);
        return true;
    }

    /// <summary>Ends the innermost area.</summary>
    public void Pop()
    {
        _areas.RemoveAt(_areas.Count - 1);
        if (_areas.Count == 0) Raylib.EndScissorMode();
        else Apply(_areas[^1]);
    }

    // Whole pixels that cover the area: a partly covered pixel is drawn.
    private static void Apply(Rectangle area)
    {
        int left = (int)MathF.Floor(area.X), top = (int)MathF.Floor(area.Y);
        Raylib.BeginScissorMode(left, top, (int)MathF.Ceiling(area.X + area.Width) - left, (int)MathF.Ceiling(area.Y + area.Height) - top);
    }
}
