/*
 * Checks scaling, layout, clicking, canvas order and scrollbar limits on small UI trees built in
 * code. Every test creates a headless host before its first scene object, and those that depend on
 * the screen set App's size before they build the tree. NewRect hangs a rect under a parent, and
 * Click plays a press and a release over two steps of the host.
 */
using System.Numerics;
using Tarnik.Engine.UI;
using Xunit;

namespace Tarnik.Engine.Tests.UI;

public class UiModelTests
{
    /// <summary>
    /// Match 0 follows the width and match 1 the height, against a reference of 1280 x 720. A
    /// screen of 2560 x 720 therefore gives 2560 / 1280 = 2 for match 0, but 720 / 720 = 1 for
    /// match 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0f, 2f)]
    public void CanvasScalerFollowsWidthOrHeight(int width, int height, float match, float expected)
    {
        using var host = new HeadlessHost();
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        var scaler = new SceneObject("canvas").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFactor, 3);
    }

    [Fact]
    public void LayoutUsesAnchorsPivotAndKeepsPivotWhenReparented()
    {
        using var host = new HeadlessHost();
        App.ScreenWidth = 1000;
        App.ScreenHeight = 500;
        var canvasObj = new SceneObject("canvas");
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.AddComponent<UiRect>().Stretch();
        // Anchors and pivot are all at the far corner, (1000, 500) on this screen. The offset of
        // -10 puts the pivot at (990, 490), and taking off the full size of 100 x 50 gives the
        // corner (890, 440).
        var box = NewRect("box", root).Place(new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50));
        Assert.Equal(new Rect(890, 440, 100, 50), box.GetRect());

        // The new parent covers only (20, 20) to (30, 30), so the box's anchor moves from (1000,
        // 500) to (30, 30). Its pivot stays at (990, 490) only if the offset is worked out anew
        // when it is reparented.
        var other = NewRect("other", root).Place(new(0, 0), new(0, 0), new(0, 0), new(20, 20), new(10, 10));
        var before = box.PivotPoint;
        box.SetParent(other);
        Assert.Equal(before, box.PivotPoint);
    }

    [Fact]
    public void PressAndReleaseClickTheTopmostButtonButNotOneUnderAnInvisibleGroup()
    {
        using var host = new HeadlessHost();
        App.ScreenWidth = 200;
        App.ScreenHeight = 100;
        int lower = 0, upper = 0;
        host.LoadScene(() =>
        {
            new SceneObject("events").AddComponent<PointerInputModule>();
            var canvasObj = new SceneObject("canvas");
            canvasObj.AddComponent<Canvas>();
            var root = canvasObj.AddComponent<UiRect>().Stretch();
            var a = NewRect("a", root).Stretch();
            a.SceneObject.AddComponent<Image>();
            a.SceneObject.AddComponent<Button>().AddListener(() => lower++);
            // Added after a and stretched over the same area, so b is the topmost button at any
            // point. Its group's alpha of 0 must let the click through to a.
            var b = NewRect("b", root).Stretch();
            b.SceneObject.AddComponent<Image>();
            b.SceneObject.AddComponent<Button>().AddListener(() => upper++);
            b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        });

        Click(host, new Vector2(50, 50));
        Assert.Equal((1, 0), (lower, upper));

        // Once visible, b takes the click alone: upper goes to 1 and lower stays at 1.
        host.Loop.Roots.Single(r => r.Name == "canvas").Find("b").GetComponent<CanvasGroup>().Alpha = 1;
        Click(host, new Vector2(50, 50));
        Assert.Equal((1, 1), (lower, upper));
    }

    [Fact]
    public void CanvasesComeInSortingOrderKeepingSceneOrderAndSkippingInactiveOnes()
    {
        using var host = new HeadlessHost();
        Canvas NewCanvas(string name, int order, SceneObject parent = null)
        {
            var obj = new SceneObject(name);
            obj.SetParent(parent);
            var canvas = obj.AddComponent<Canvas>();
            canvas.SortingOrder = order;
            return canvas;
        }
        var top = NewCanvas("top", 100);
        var first = NewCanvas("first", 0);
        var holder = new SceneObject("holder");
        var nested = NewCanvas("nested", 0, holder);
        NewCanvas("inside top", -5, top.SceneObject); // part of its root canvas's tree
        NewCanvas("hidden", -1).SceneObject.SetActive(false);
        // The list starts with an old entry; top appears only once in the result, so collecting
        // must replace the content and not add to it.
        var canvases = new List<Canvas> { top };

        UiTree.CollectCanvases(host.Loop, canvases);

        // The canvases first and nested share order 0 and keep their scene order, while top comes
        // last with 100 although it was made first. A holder without a canvas does not hide
        // nested, but a canvas above "inside top" leaves that one out despite its order of -5.
        Assert.Equal([first, nested, top], canvases);
    }

    [Fact]
    public void ScrollbarClampsItsSize()
    {
        using var host = new HeadlessHost();
        var bar = new SceneObject("bar").AddComponent<Scrollbar>();
        // Values beyond the range of 0 to 1 go to the nearer end: 1.2 becomes 1 and -0.5 becomes
        // 0.
        bar.Size = 1.2f;
        Assert.Equal(1f, bar.Size);
        bar.Size = -0.5f;
        Assert.Equal(0f, bar.Size);
    }

    /// <summary>
    /// The press and the release each get a step of their own. With both set before a single step,
    /// the loop would see only the released state and no click.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        Pointer.Set(at, true);
        host.Step();
        Pointer.Set(at, false);
        host.Step();
    }

    private static UiRect NewRect(string name, UiRect parent)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.SceneObject);
        return obj.AddComponent<UiRect>();
    }
}
