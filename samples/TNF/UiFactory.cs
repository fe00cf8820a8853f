using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.Sample.Framework;

/// <summary>Builds the game's widgets from the engine's UI components.</summary>
public static class UiFactory
{
    /// <summary>
    /// A canvas for a 1280×720 layout that scales with the window, drawn below the shell's panel (which the game hides).
    /// The canvas is at least 1280×720 units: on other aspects it is wider or taller.
    /// </summary>
    public static UiRect Canvas(string name, SceneObject parent, int sortingOrder)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        obj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        obj.AddComponent<ReferenceAreaFit>();
        return obj.AddComponent<UiRect>().Stretch();
    }

    /// <summary>A filled rectangle under <paramref name="parent"/>.</summary>
    public static Image Panel(string name, UiRect parent, Rgba color)
    {
        var obj = Child(name, parent);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text label under <paramref name="parent"/>.</summary>
    public static Text Label(string name, UiRect parent, string content, float fontSize, TextAlign align = TextAlign.Left)
    {
        var obj = Child(name, parent);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Align = align;
        text.Wrap = true;
        return text;
    }

    /// <summary>A button with a coloured background and a caption.</summary>
    public static Button Button(string name, UiRect parent, string caption, Rgba color, Action onClick)
    {
        var obj = Child(name, parent);
        obj.AddComponent<Image>().Color = color;
        obj.GetComponent<Image>().Roundness = 0.4f;
        var button = obj.AddComponent<Button>();
        button.AddListener(onClick);
        var label = Label("Caption", obj.GetComponent<UiRect>(), caption, 26, TextAlign.Center);
        label.GetComponent<UiRect>().Stretch();
        return button;
    }

    private static SceneObject Child(string name, UiRect parent)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.SceneObject);
        obj.AddComponent<UiRect>();
        return obj;
    }
}
