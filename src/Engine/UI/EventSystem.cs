using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>Marks the object that handles UI input; its input module does the work.</summary>
public sealed class EventSystem : Component
{
}

/// <summary>
/// Turns presses of the left mouse button into clicks: a press and a release over the same button click it.
/// The pointer hits the topmost image that takes presses; the click goes to the nearest
/// interactable button at or above that image. Invisible or non-blocking groups are skipped, and so
/// are the parts of nodes that a <see cref="UiRect.ClipChildren"/> above them cuts away.
/// </summary>
[RequiresComponent(typeof(EventSystem))]
public sealed class PointerInputModule : Component
{
    private Button _pressed;

    protected internal override void OnFrame()
    {
        var input = SceneObject.Loop.Input;
        if (input.WasPressed(MouseButton.Left))
            _pressed = ButtonAt(SceneObject.Loop, input.PointerPosition);
        else if (input.WasReleased(MouseButton.Left))
        {
            var released = ButtonAt(SceneObject.Loop, input.PointerPosition);
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed == released) pressed.Click();
        }
    }

    /// <summary>The button that a press at <paramref name="screenPoint"/> (pixels) would reach, or null.</summary>
    public static Button ButtonAt(GameLoop loop, Vector2 screenPoint)
    {
        var canvases = new List<Canvas>();
        UiTree.CollectCanvases(loop, canvases);
        Image top = null;
        foreach (var canvas in canvases)
        {
            var point = screenPoint / canvas.ScaleFactor;
            var hit = TopmostTarget(canvas.SceneObject, point, clip: null);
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

    private static Image TopmostTarget(SceneObject obj, Vector2 point, Rect? clip)
    {
        if (!obj.ActiveInHierarchy) return null;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && (group.Alpha <= 0f || !group.BlocksRaycasts)) return null;

        Image top = null;
        var rect = obj.GetComponent<UiRect>();
        var image = obj.GetComponent<Image>();
        if (image != null && image.Enabled && image.RaycastTarget && rect != null && rect.GetRect().Contains(point) && (clip is not { } c || c.Contains(point)))
            top = image;
        if (rect is { ClipChildren: true })
        {
            var own = rect.GetRect();
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        foreach (var child in obj.Children)
        {
            var hit = TopmostTarget(child, point, clip);
            if (hit != null) top = hit;
        }
        return top;
    }
}

/// <summary>Walks UI trees in drawing order.</summary>
public static class UiTree
{
    /// <summary>
    /// Fills <paramref name="canvases"/> with the active root canvases, lowest sorting order first
    /// (drawn first); canvases of equal order keep their scene order. Allocates nothing once the
    /// list has grown to size.
    /// </summary>
    public static void CollectCanvases(GameLoop loop, List<Canvas> canvases)
    {
        canvases.Clear();
        var roots = loop.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], canvases);
        SortByOrder(canvases);
    }

    /// <summary>False when a canvas group at or above <paramref name="obj"/> is not interactable.</summary>
    public static bool IsInteractable(SceneObject obj)
    {
        for (var p = obj; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    private static void Collect(SceneObject obj, List<Canvas> canvases)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            canvases.Add(canvas);
            return;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], canvases);
    }

    // Insertion sort: stable, and in place for the few canvases a scene has.
    private static void SortByOrder(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > item.SortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }
}
