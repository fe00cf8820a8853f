/*
 * Exercises TNStaticUIRoot: how a waking root registers itself as Instance, and how GetEmpty and
 * PutEmpty lend and take back pooled nodes cloned from a template. xUnit makes a new instance of
 * the class per test, so the constructor loads a fresh scene whose BuildRoot call fills _root,
 * _template and _elsewhere before the test body runs. Tests take nodes with GetEmpty, alter or
 * destroy them, hand them back with PutEmpty, and read the pool's state from which node the next
 * GetEmpty returns. Dispose undoes the static play flag and ends the host.
 */
using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.UI;
using Xunit;

namespace Tarnik.GameLaunch.Tests.UI;

public class TNStaticUIRootTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameInterval = TimeSpan.Zero };
    private TNStaticUIRoot _root;
    private UiRect _template;
    private UiRect _elsewhere;

    public TNStaticUIRootTests()
    {
        App.ScreenWidth = 1280;
        App.ScreenHeight = 720;
        _host.LoadScene(() => _root = BuildRoot());
    }

    public void Dispose()
    {
        // IsPlaying is static and one test turns it off, so it is set back here or later tests
        // would build their roots outside play.
        App.IsPlaying = true;
        _host.Dispose();
    }

    private UiRect Parking => _root.uiLayer_TempHide;

    [Fact]
    public void WakingRegistersTheRootAndKeepsItAcrossLoads()
    {
        Assert.Same(_root, TNStaticUIRoot.Instance);
        Assert.True(_root.SceneObject.IsKeptAcrossLoads);

        // A second load is what would take away objects that are not kept, so the root has to
        // survive it together with its layers.
        _host.LoadScene(() => new SceneObject("next scene"));

        Assert.False(_root.IsDestroyed);
        Assert.NotNull(_root.uiLayer_Top);
    }

    [Fact]
    public void ARootWakingOutsidePlayIsNotKeptAndALaterRootReplacesTheInstance()
    {
        App.IsPlaying = false;
        TNStaticUIRoot second = null;
        // BuildRoot also overwrites _template and _elsewhere, which from here on belong to the
        // second root, while _root still names the first.
        _host.LoadScene(() => second = BuildRoot());

        Assert.Same(second, TNStaticUIRoot.Instance);
        Assert.False(second.SceneObject.IsKeptAcrossLoads);
        Assert.False(_root.IsDestroyed);
    }

    [Fact]
    public void GetEmptyOnAnEmptyPoolClonesTheTemplateUnderTheParkingLayerByItsLocalPlacement()
    {
        var node = _root.GetEmpty();

        Assert.NotSame(_template, node);
        Assert.Same(Parking.SceneObject, node.SceneObject.Parent);
        Assert.Equal(_template.AnchoredPosition, node.AnchoredPosition);
        Assert.Equal(_template.SizeDelta, node.SizeDelta);
        // The local placement is equal but the parents differ: the template sits under a layer
        // placed at 100, 50, so equal pivot points would mean the clone had been placed by world
        // position.
        Assert.NotEqual(_template.PivotPoint, node.PivotPoint);

        // The clone is not pooled until it is put back.
        Assert.NotSame(node, _root.GetEmpty());
    }

    [Fact]
    public void PutEmptyParksAnInactiveNodeFromElsewhereActiveAtTheSameWorldPosition()
    {
        var node = _root.GetEmpty();
        node.SetParent(_elsewhere, keepWorldPosition: false);
        node.SizeDelta = new Vector2(33, 44);
        node.SceneObject.Name = "used";
        // The node is now both inactive and outside the parking layer, the case in which PutEmpty
        // has to move it and switch it on.
        node.SceneObject.SetActive(false);
        var pivot = node.PivotPoint;

        _root.PutEmpty(node);

        Assert.Same(Parking.SceneObject, node.SceneObject.Parent);
        // ActiveSelf is the node's own flag; the parking layer itself was built inactive.
        Assert.True(node.SceneObject.ActiveSelf);
        Assert.Equal(pivot, node.PivotPoint);
        // Size and name are not reset, so whoever takes a pooled node gets it with its last user's
        // values.
        Assert.Equal((new Vector2(33, 44), "used"), (node.SizeDelta, node.SceneObject.Name));
        Assert.Same(node, _root.GetEmpty());
    }

    [Fact]
    public void PutEmptyQueuesAnInactiveNodeAlreadyParkedAsItIs()
    {
        var node = _root.GetEmpty();
        // A node fresh from GetEmpty already lies under the parking layer, so PutEmpty queues it
        // without touching its active flag.
        node.SceneObject.SetActive(false);

        _root.PutEmpty(node);

        Assert.False(node.SceneObject.ActiveSelf);
        Assert.Same(node, _root.GetEmpty());
    }

    [Fact]
    public void ThePoolHandsNodesOutOldestFirstAndHoldsAtMost51()
    {
        // All 52 are taken before any is put back; otherwise GetEmpty would hand the same node out
        // again.
        var nodes = Enumerable.Range(0, 52).Select(_ => _root.GetEmpty()).ToList();
        foreach (var node in nodes) _root.PutEmpty(node);
        _host.Step();

        Assert.True(nodes[51].IsDestroyed);
        Assert.All(nodes.Take(51), n => Assert.False(n.IsDestroyed));
        for (int i = 0; i < 51; i++)
            Assert.Same(nodes[i], _root.GetEmpty());
        // The 51 draws above emptied the pool, so this one has to be a new clone.
        Assert.DoesNotContain(_root.GetEmpty(), nodes);
    }

    [Fact]
    public void PutEmptyIgnoresNullAndDestroyedNodes()
    {
        var gone = _root.GetEmpty();
        SceneObject.DestroyImmediate(gone.SceneObject);

        _root.PutEmpty(null);
        _root.PutEmpty(gone);

        var next = _root.GetEmpty();
        Assert.NotSame(gone, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void GetEmptySkipsANodeDestroyedWhileParked()
    {
        var first = _root.GetEmpty();
        var second = _root.GetEmpty();
        _root.PutEmpty(first);
        _root.PutEmpty(second);
        // The node dies after it was queued and is next in line, so the check made in PutEmpty
        // cannot catch it and GetEmpty has to test again.
        SceneObject.DestroyImmediate(first.SceneObject);

        Assert.Same(second, _root.GetEmpty());
    }

    /// <summary>
    /// Builds the root with its layers and hands it the template; also sets _template and
    /// _elsewhere as a side effect.
    /// </summary>
    private TNStaticUIRoot BuildRoot()
    {
        var obj = new SceneObject("TNStaticUIRoot");
        obj.AddComponent<Canvas>();
        var rect = obj.AddComponent<UiRect>().Stretch();
        var root = obj.AddComponent<TNStaticUIRoot>();
        root.uiCamera = new SceneObject("UICamera").AddComponent<UiCamera>();
        root.canvasScaler = obj.AddComponent<CanvasScaler>();
        root.uiLayer_TempHide = Layer("TempHide", rect);
        root.uiLayer_TempHide.SceneObject.SetActive(false);
        root.uiLayer_Background = Layer("Background", rect);
        root.uiLayer_MiniPanel = Layer("MiniPanel", rect);
        root.uiLayer_FullPanel = Layer("FullPanel", rect);
        root.uiLayer_Popup = Layer("Popup", rect);
        root.uiLayer_FixedLoading = Layer("FixedLoading", rect);
        root.uiLayer_Top = Layer("Top", rect);
        _elsewhere = Layer("Elsewhere", root.uiLayer_Popup).Place(new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(300, 200));
        // Away from the parking layer's origin, so that a clone placed by world position would show.
        _template = Layer("Templete", _elsewhere).Place(new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(64, 32));
        root.SetTemplete(_template);
        return root;
    }

    /// <summary>
    /// The object is parented before its UiRect is added and stretched, so the rect is set up
    /// against that parent.
    /// </summary>
    private static UiRect Layer(string name, UiRect parent)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.SceneObject);
        return obj.AddComponent<UiRect>().Stretch();
    }
}
