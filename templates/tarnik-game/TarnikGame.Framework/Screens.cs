using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace TarnikGame.Framework;

/// <summary>Builds the game's screens from the engine's UI components.</summary>
public static class Screens
{
    /// <summary>
    /// A canvas for a 1280×720 layout that scales with the window, drawn below the shell's panel (hide it),
    /// under <paramref name="parent"/>.
    /// </summary>
    public static UiRect Canvas(SceneObject parent)
    {
        var obj = new SceneObject("GameCanvas");
        obj.SetParent(parent);
        obj.AddComponent<Canvas>().SortingOrder = 10;
        obj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        return obj.AddComponent<UiRect>().Stretch();
    }

    /// <summary>A square picture of side <paramref name="size"/> at the top centre of <paramref name="parent"/>.</summary>
    public static Image Picture(UiRect parent, string picture, float size)
    {
        var obj = new SceneObject("Picture");
        obj.SetParent(parent.SceneObject);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(size, size));
        var image = obj.AddComponent<Image>();
        image.Picture = picture;
        return image;
    }

    /// <summary>A text filling <paramref name="parent"/>, centred.</summary>
    public static Text Label(UiRect parent, string content, float fontSize)
    {
        var obj = new SceneObject("Label");
        obj.SetParent(parent.SceneObject);
        obj.AddComponent<UiRect>().Stretch();
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Align = TextAlign.Center;
        text.Wrap = true;
        return text;
    }
}
