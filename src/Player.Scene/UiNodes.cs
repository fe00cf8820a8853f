/*
 * Builds scene nodes in steps that chain: Node creates an object under a parent and returns its
 * rectangle, the caller positions it, and AddImage or AddText puts a component on that same
 * object. The add methods return the component, not the rectangle, so they end a chain.
 */
using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.Player.Scene;

/// <summary>Small helpers that keep the scene building readable.</summary>
internal static class UiNodes
{
    /// <summary>A new node with a rectangle under <paramref name="parent"/>.</summary>
    public static UiRect Node(string name, UiRect parent)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.SceneObject);
        return obj.AddComponent<UiRect>();
    }

    /// <summary>A node centred on its anchor point.</summary>
    public static UiRect Centered(string name, UiRect parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Node(name, parent).Place(anchor, anchor, new Vector2(0.5f), position, size);

    /// <summary>
    /// Images ignore presses unless raycastTarget is passed as true, as the layout does for the
    /// dimmed screen, the box frame and the buttons.
    /// </summary>
    public static Image AddImage(this UiRect rect, Rgba color, float roundness = 0, string picture = null, bool raycastTarget = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Roundness = roundness;
        image.Picture = picture;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>
    /// The layout passes empty content for texts filled later and keeps the returned component for
    /// that.
    /// </summary>
    public static Text AddText(this UiRect rect, string content, float fontSize, Rgba color, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Align = align;
        text.Wrap = wrap;
        return text;
    }
}
