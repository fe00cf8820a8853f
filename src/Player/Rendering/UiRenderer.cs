using System.Numerics;
using Raylib_cs;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.Player.Typography;
using Image = Tarnik.Engine.UI.Image;
using Rect = Tarnik.Engine.UI.Rect;

namespace Tarnik.Player.Rendering;

/// <summary>
/// Draws the UI trees of a loop: canvases by sorting order, each node's image, circle, outline,
/// line and text, then its children (cut to its rectangle when it clips them), with the opacity
/// of the canvas groups above it. Layout is mapped from canvas units to window pixels by each
/// canvas's scale factor. Drawing an unchanged frame allocates nothing: texts are laid out once
/// per content and size, pictures loaded once.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly TextCache _texts;
    private readonly PictureCache _pictures;
    private readonly List<Canvas> _canvases = new();
    private readonly ScissorStack _scissors = new();

    public UiRenderer(FontSet fonts, string assetFolder)
    {
        _texts = new TextCache(fonts);
        _pictures = new PictureCache(assetFolder);
    }

    public TextCache Texts => _texts;

    /// <summary>Clears the window with the UI camera's colour and draws every active canvas.</summary>
    public void Draw(GameLoop loop)
    {
        _texts.NextFrame();
        Raylib.ClearBackground(ToColor(FindCamera(loop)?.ClearColor ?? Rgba.Black, 1f));
        UiTree.CollectCanvases(loop, _canvases);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            DrawNode(canvas.SceneObject, canvas.ScaleFactor, 1f);
        }
    }

    public void Dispose()
    {
        _texts.Dispose();
        _pictures.Dispose();
    }

    private void DrawNode(SceneObject obj, float scale, float alpha)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null) alpha *= group.Alpha;
        if (alpha <= 0f) return;

        var rect = obj.GetComponent<UiRect>();
        if (rect != null) DrawOwn(obj, rect, scale, alpha);

        var children = obj.Children;
        if (children.Count == 0) return;
        bool clips = rect is { ClipChildren: true };
        if (clips && !_scissors.TryPush(ToPixels(rect.GetRect(), scale))) return;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], scale, alpha);
        if (clips) _scissors.Pop();
    }

    /// <summary>The node's own drawing, bottom to top: image, circle, outline, line, text.</summary>
    private void DrawOwn(SceneObject obj, UiRect rect, float scale, float alpha)
    {
        var image = obj.GetComponent<Image>();
        if (image is { Enabled: false }) image = null;
        var circle = obj.GetComponent<Circle>();
        if (circle is { Enabled: false }) circle = null;
        var text = obj.GetComponent<Tarnik.Engine.UI.Text>();
        if (text is { Enabled: false }) text = null;
        // The layout walks up the tree: worked out once for the image and the text.
        var pixels = image != null || text != null ? ToPixels(rect.GetRect(), scale) : default;
        if (image != null) DrawImage(image, rect, pixels, scale, alpha);
        if (circle != null && Visible(circle.Color, alpha, out var fill)) ShapePainter.DrawCircle(circle, scale, fill);
        if (obj.GetComponent<Outline>() is { Enabled: true } outline && Visible(outline.Color, alpha, out var border))
            ShapePainter.DrawOutline(outline, rect, circle, image, scale, border);
        if (obj.GetComponent<Line>() is { Enabled: true } line && Visible(line.Color, alpha, out var stroke))
            ShapePainter.DrawLine(line, scale, stroke);
        if (text != null) DrawText(text, pixels, scale, alpha);
    }

    private void DrawImage(Image image, UiRect rect, Rectangle r, float scale, float alpha)
    {
        if (!Visible(ButtonTint(image, r), alpha, out var color)) return;
        var (placed, origin) = ShapePainter.Placement(rect, scale);
        if (image.Picture != null && _pictures.TryGet(image.Picture, out var texture))
        {
            // A negative source size draws the picture mirrored.
            var source = new Rectangle(0, 0, texture.Width * MathF.Sign(rect.Scale.X), texture.Height * MathF.Sign(rect.Scale.Y));
            Raylib.DrawTexturePro(texture, source, placed, origin, rect.Rotation, color);
        }
        else if (rect.Rotation != 0f)
            Raylib.DrawRectanglePro(placed, origin, rect.Rotation, color);
        else
        {
            var box = new Rectangle(placed.X - origin.X, placed.Y - origin.Y, placed.Width, placed.Height);
            if (image.Roundness > 0f) Raylib.DrawRectangleRounded(box, Math.Clamp(image.Roundness, 0f, 1f), ShapePainter.RoundedSegments, color);
            else Raylib.DrawRectangleRec(box, color);
        }
    }

    /// <summary>A button's image lights up under the pointer and darkens while pressed.</summary>
    private static Rgba ButtonTint(Image image, Rectangle r)
    {
        var c = image.Color;
        var button = image.GetComponent<Button>();
        if (button == null || !button.Interactable) return c;
        var p = Pointer.Position;
        if (p.X < r.X || p.Y < r.Y || p.X >= r.X + r.Width || p.Y >= r.Y + r.Height) return c;
        return Pointer.IsDown
            ? new Rgba((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A)
            : new Rgba((byte)(c.R + (255 - c.R) * 0.15f), (byte)(c.G + (255 - c.G) * 0.15f), (byte)(c.B + (255 - c.B) * 0.15f), c.A);
    }

    private void DrawText(Tarnik.Engine.UI.Text text, Rectangle r, float scale, float alpha)
    {
        if (text.Content.Length == 0 || !Visible(text.Color, alpha, out var color)) return;
        int em = GlyphAtlas.EmFor(text.FontSize * scale);
        var layout = _texts.Layout(text, em, r.Width, r.Height);
        var texture = layout.Atlas.Texture;
        float x = MathF.Round(r.X), y = MathF.Round(r.Y);
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            Raylib.DrawTextureRec(texture, g.Source, new Vector2(x + g.X, y + g.Y), color);
        }
    }

    private static UiCamera FindCamera(GameLoop loop)
    {
        var roots = loop.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var camera = FindCamera(roots[i]);
            if (camera != null) return camera;
        }
        return null;
    }

    private static UiCamera FindCamera(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var camera = obj.GetComponent<UiCamera>();
        if (camera != null && camera.Enabled) return camera;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            camera = FindCamera(children[i]);
            if (camera != null) return camera;
        }
        return null;
    }

    private static Rectangle ToPixels(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>The colour drawn with the opacity above; false when it is invisible.</summary>
    private static bool Visible(Rgba c, float alpha, out Color color)
    {
        color = ToColor(c, alpha);
        return color.A != 0;
    }

    private static Color ToColor(Rgba c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha + 0.5f, 0f, 255f));
}
