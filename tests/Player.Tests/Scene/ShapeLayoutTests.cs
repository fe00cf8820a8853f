using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.Player.Typography;
using Xunit;
using Rect = Tarnik.Engine.UI.Rect;

namespace Tarnik.Player.Tests.Scene;

/// <summary>
/// The drawing primitives laid out by the headless scene beside the update panel: where each
/// circle, outline, line, turned or scaled image and clip area lies, in canvas units, which the
/// renderer draws times the canvas's scale.
/// </summary>
public sealed class ShapeLayoutTests : IDisposable
{
    private static readonly FontSet Fonts = FontSet.Load();
    private readonly TextCache _texts = new(Fonts);
    private readonly PanelFixture _fixture;
    private readonly ShapeScene _shapes;

    public ShapeLayoutTests()
    {
        ShapeScene shapes = null;
        _fixture = new PanelFixture(() => shapes = ShapeScene.Build(new FontMetrics(new Lazy<FontSet>(Fonts))));
        _shapes = shapes;
    }

    public void Dispose()
    {
        _fixture.Dispose();
        _texts.Dispose();
    }

    [Theory]
    // pivot x, y, rotation, scale x, y → centre x, y, radius (node at 120,140 of 160×120)
    [InlineData(0.5f, 0.5f, 0f, 1f, 1f, 200f, 200f, 60f)]
    [InlineData(0.5f, 0.5f, 45f, 1f, 1f, 200f, 200f, 60f)]
    [InlineData(0.5f, 0.5f, 0f, 2f, 0.5f, 200f, 200f, 30f)]
    [InlineData(0f, 0f, 90f, 1f, 1f, 60f, 220f, 60f)]      // turned around its top-left corner
    [InlineData(0f, 0f, 0f, -1f, 1f, 40f, 200f, 60f)]      // mirrored across its left edge
    public void ACircleSitsInTheMiddleOfItsDrawnRectangle(float pivotX, float pivotY, float rotation, float scaleX, float scaleY, float x, float y, float radius)
    {
        var rect = _shapes.Circle.GetComponent<UiRect>();
        var topLeft = new Vector2(120, 140);
        rect.Pivot = new(pivotX, pivotY);
        rect.AnchoredPosition = topLeft + rect.Pivot * rect.SizeDelta;
        rect.Rotation = rotation;
        rect.Scale = new(scaleX, scaleY);

        AssertNear(new Vector2(x, y), _shapes.Circle.Center);
        Assert.Equal(radius, _shapes.Circle.Radius, 3);
    }

    [Fact]
    public void ATurnedAndStretchedImageCoversItsTurnedCorners()
    {
        // 200×40 around (200, 480), stretched 1.5 times along its length, turned a quarter clockwise: 40 wide, 300 high.
        var rect = _shapes.Turned.GetComponent<UiRect>();
        var r = rect.GetRect();
        Assert.Equal(new Rect(100, 460, 200, 40), r);

        AssertNear(new Vector2(220, 330), rect.ToDrawn(new(r.X, r.Y)));
        AssertNear(new Vector2(220, 630), rect.ToDrawn(new(r.Right, r.Y)));
        AssertNear(new Vector2(180, 630), rect.ToDrawn(new(r.Right, r.Bottom)));
        AssertNear(r.Center, rect.ToDrawn(r.Center));
    }

    [Fact]
    public void ALineRunsBetweenItsPointsAndTurnsWithItsNode()
    {
        AssertNear(new Vector2(900, 120), _shapes.Line.DrawnFrom);
        AssertNear(new Vector2(1200, 280), _shapes.Line.DrawnTo);

        _shapes.Line.GetComponent<UiRect>().Rotation = 180;

        AssertNear(new Vector2(1200, 280), _shapes.Line.DrawnFrom);
        AssertNear(new Vector2(900, 120), _shapes.Line.DrawnTo);
    }

    [Fact]
    public void TheOutlinesFollowTheirNodesShape()
    {
        Assert.Equal(new Rect(400, 120, 200, 160), _shapes.Outline.GetComponent<UiRect>().GetRect());
        var ring = _shapes.Ring.GetComponent<Circle>();
        AssertNear(new Vector2(780, 200), ring.Center);
        Assert.Equal(80, ring.Radius);
    }

    [Fact]
    public void ClippingCutsEveryNodeBelowToTheIntersectionOfTheClippingNodesAbove()
    {
        var clipped = _shapes.Clipped.GetComponent<UiRect>();
        var panel = _shapes.ClipPanel;
        Assert.Equal(new Rect(800, 400, 200, 150), clipped.ClipRect);
        Assert.Null(panel.ClipRect);
        Assert.Null(_shapes.Circle.GetComponent<UiRect>().ClipRect);

        // A clipping node inside the panel that reaches past it: its children see only the overlap.
        clipped.ClipChildren = true;
        var inner = new SceneObject("Inner");
        inner.SetParent(clipped.SceneObject);
        var innerRect = inner.AddComponent<UiRect>().Stretch();
        Assert.Equal(new Rect(850, 435, 150, 80), innerRect.ClipRect);

        // Moved wholly outside the panel: nothing is left to draw in.
        clipped.AnchoredPosition = new(500, 0);
        Assert.Equal(0, innerRect.ClipRect.Value.Width);
    }

    [Fact]
    public void APressOnAClippedAwayPartReachesNothingBelowTheClip()
    {
        int clicks = 0;
        var button = _shapes.Clipped.SceneObject.AddComponent<Button>();
        button.AddListener(() => clicks++);

        Tap(new Vector2(950, 475));   // inside the panel
        Tap(new Vector2(1100, 475));  // on the child, outside the panel: cut away

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ATextInABoxOfItsMeasuredSizeIsDrawnWithinIt()
    {
        var text = _shapes.Measured;
        var r = text.GetComponent<UiRect>().GetRect();
        var layout = _texts.Layout(text, (int)ShapeScene.MeasuredSize, r.Width, r.Height);

        Assert.Equal(r.Width, layout.LineWidths.Single());
        Assert.Equal(r.Height, layout.Height);
        foreach (var g in layout.Glyphs)
            Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.Source.Width <= r.Width + 1 && g.Y + g.Source.Height <= r.Height,
                $"a glyph at {g.X},{g.Y} of {g.Source.Width}×{g.Source.Height} leaves the measured {r.Width}×{r.Height}");
    }

    private void Tap(Vector2 point)
    {
        Pointer.Set(point, true);
        _fixture.Host.Step();
        Pointer.Set(point, false);
        _fixture.Host.Step();
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
