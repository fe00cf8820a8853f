using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.Testing;

/// <summary>
/// One of each drawing primitive on a 1280×720 canvas, each in a colour of its own on black, so
/// that a layout test reads their geometry headless and a screenshot test finds each on the screen:
/// a circle, a rectangle's outline, a ring (a circle's outline), a line, a turned and stretched
/// image, a turned and tinted picture, a panel that clips its child, and a text in a box of its
/// measured size.
/// </summary>
public sealed class ShapeScene
{
    /// <summary>The picture the scene shows: its left half white, its right half black (see <see cref="PicturePixel"/>).</summary>
    public const string Picture = "halves.png";

    public const int PictureWidth = 64, PictureHeight = 32;

    public const string MeasuredText = "Measure 测量 Wy";

    public const float MeasuredSize = 40;

    public static readonly Rgba CircleColor = Rgba.FromHex("#e4572e");
    public static readonly Rgba OutlineColor = Rgba.FromHex("#3fb950");
    public static readonly Rgba RingColor = Rgba.FromHex("#58a6ff");
    public static readonly Rgba LineColor = Rgba.FromHex("#f2cc60");
    public static readonly Rgba TurnedColor = Rgba.FromHex("#d2a8ff");
    public static readonly Rgba TintColor = Rgba.FromHex("#39d0d8");
    public static readonly Rgba ClipColor = Rgba.FromHex("#30363d");
    public static readonly Rgba ClippedColor = Rgba.FromHex("#ff7b72");

    public Circle Circle { get; private init; }
    public Outline Outline { get; private init; }
    public Outline Ring { get; private init; }
    public Line Line { get; private init; }
    public Image Turned { get; private init; }
    public Image TintedPicture { get; private init; }
    public UiRect ClipPanel { get; private init; }
    public Image Clipped { get; private init; }
    public Text Measured { get; private init; }

    /// <summary>The picture's colour at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public static Rgba PicturePixel(int x, int y) => x < PictureWidth / 2 ? Rgba.White : Rgba.Black;

    /// <summary>Builds the scene in the current loop, on a canvas drawn above the update panel's; the text's box is measured by <paramref name="metrics"/>.</summary>
    public static ShapeScene Build(TextMetrics metrics)
    {
        var canvasObj = new SceneObject("ShapeCanvas");
        canvasObj.AddComponent<Canvas>().SortingOrder = 200;
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        var canvas = canvasObj.AddComponent<UiRect>().Stretch();

        var circle = Node("Circle", canvas, new(120, 140), new(160, 120)).SceneObject.AddComponent<Circle>();
        circle.Color = CircleColor;

        var box = Node("Box", canvas, new(400, 120), new(200, 160));
        var outline = box.SceneObject.AddComponent<Outline>();
        outline.Color = OutlineColor;
        outline.Thickness = 6;

        var ringNode = Node("Ring", canvas, new(700, 120), new(160, 160));
        ringNode.SceneObject.AddComponent<Circle>().Color = default; // transparent: the outline alone shows
        var ring = ringNode.SceneObject.AddComponent<Outline>();
        ring.Color = RingColor;
        ring.Thickness = 8;

        var line = Node("Line", canvas, new(900, 120), new(300, 160)).SceneObject.AddComponent<Line>();
        line.From = Vector2.Zero;
        line.To = new(300, 160);
        line.Thickness = 6;
        line.Color = LineColor;

        // 200×40 around its centre, stretched 1.5 times along its length and turned upright.
        var turnedRect = Node("Turned", canvas, new(100, 460), new(200, 40));
        turnedRect.Rotation = 90;
        turnedRect.Scale = new(1.5f, 1);
        var turned = turnedRect.SceneObject.AddComponent<Image>();
        turned.Color = TurnedColor;

        // Turned half a turn: its white half, tinted, is on the right.
        var pictureRect = Node("Picture", canvas, new(400, 450), new(160, 80));
        pictureRect.Rotation = 180;
        var picture = pictureRect.SceneObject.AddComponent<Image>();
        picture.Picture = Picture;
        picture.Color = TintColor;

        var clipPanel = Node("ClipPanel", canvas, new(800, 400), new(200, 150));
        clipPanel.ClipChildren = true;
        clipPanel.SceneObject.AddComponent<Image>().Color = ClipColor;
        var clippedRect = Node("Clipped", clipPanel, new(50, 35), new(300, 80));
        var clipped = clippedRect.SceneObject.AddComponent<Image>();
        clipped.Color = ClippedColor;

        var size = metrics.Measure(MeasuredText, MeasuredSize);
        var measuredNode = Node("Measured", canvas, new(100, 620), size);
        var measured = measuredNode.SceneObject.AddComponent<Text>();
        measured.Content = MeasuredText;
        measured.FontSize = MeasuredSize;
        measured.Align = TextAlign.Left;

        return new ShapeScene
        {
            Circle = circle, Outline = outline, Ring = ring, Line = line, Turned = turned, TintedPicture = picture,
            ClipPanel = clipPanel, Clipped = clipped, Measured = measured,
        };
    }

    /// <summary>A node with its top-left corner at <paramref name="position"/> of its parent, of <paramref name="size"/>.</summary>
    private static UiRect Node(string name, UiRect parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.SceneObject);
        var rect = obj.AddComponent<UiRect>();
        // The pivot in the middle: turning and scaling happen around the centre.
        rect.Place(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), position + size / 2, size);
        return rect;
    }
}
