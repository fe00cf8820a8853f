using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>Marks the object that handles UI input; its input module does the work.</summary>
public sealed class EventSystem : Component
{
}

/// <summary>
/// Turns pointer presses into clicks: a press and a release over the same button click it.
/// The pointer hits the topmost image that takes presses; the click goes to the nearest
/// interactable button at or above that image. Invisible or non-blocking groups are skipped.
/// </summary>
[RequiresComponent(typeof(EventSystem))]
public sealed class PointerInputModule : Component
{
    private bool _wasDown;
    private Button _pressed;

    protected internal override void OnFrame()
    {
        bool down = Pointer.IsDown;
        if (down && !_wasDown)
            _pressed = ButtonAt(SceneObject.Loop, Pointer.Position);
        else if (!down && _wasDown)
        {
            var released = ButtonAt(SceneObject.Loop, Pointer.Position);
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed == released) pressed.Click();
        }
        _wasDown = down;
    }

    /// <summary>The button that a press at <paramref name="screenPoint"/> (pixels) would reach, or null.</summary>
    public static Button ButtonAt(GameLoop loop, Vector2 screenPoint)
    {
        Image top = null;
        foreach (var canvas in UiTree.Canvases(loop))
        {
            var point = screenPoint / canvas.ScaleFactor;
            var hit = TopmostTarget(canvas.SceneObject, point);
            if (hit != null) top = hit;
        }
        if (top == null) return null;
        for (var obj = top.SceneObject; obj != null; obj = obj.Parent)
        {
            var button = obj.GetComponent<Button>();
            if (button != null && button.Enabled && button.Interactable && UiTree.IsInteractable(obj)) return button;
        }
        return null;
    }

    private static Image TopmostTarget(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy) return null;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && (group.Alpha <= 0f || !group.BlocksRaycasts)) return null;

        Image top = null;
        var image = obj.GetComponent<Image>();
        if (image != null && image.Enabled && image.RaycastTarget && obj.GetComponent<UiRect>() is { } rect && rect.GetRect().Contains(point))
            top = image;
        foreach (var child in obj.Children)
        {
            var hit = TopmostTarget(child, point);
            if (hit != null) top = hit;
        }
        return top;
    }
}

/// <summary>Walks UI trees in drawing order.</summary>
public static class UiTree
{
    /// <summary>Active root canvases, lowest sorting order first (drawn first).</summary>
    public static IEnumerable<Canvas> Canvases(GameLoop loop)
    {
        var list = new List<Canvas>();
        foreach (var root in loop.Roots)
            Collect(root, list);
        return list.OrderBy(c => c.SortingOrder);
    }

    /// <summary>Product of the opacities of the canvas groups at and above <paramref name="obj"/>.</summary>
    public static float Alpha(SceneObject obj)
    {
        float alpha = 1f;
        for (var p = obj; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { } g) alpha *= g.Alpha;
        return alpha;
    }

    /// <summary>False when a canvas group at or above <paramref name="obj"/> is not interactable.</summary>
    public static bool IsInteractable(SceneObject obj)
    {
        for (var p = obj; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    private static void Collect(SceneObject obj, List<Canvas> list)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            list.Add(canvas);
            return;
        }
        foreach (var child in obj.Children) Collect(child, list);
    }
}
