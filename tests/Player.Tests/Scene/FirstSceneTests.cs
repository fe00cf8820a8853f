/*
 * Builds the first scene on a headless host and checks its wiring, its answers to button presses
 * and its fit at several screen sizes. The constructor sets the screen size and clears the quit
 * count, then creates the host whose loop the tests load the scene on. The press tests raise a
 * prompt, step one frame so that it can be hit, and move the pointer with Press at a point from
 * Center. App and Pointer hold static state that outlives a test, so it is set before a test and
 * the pointer is released after it.
 */
using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using Tarnik.Player.Scene;
using Xunit;

namespace Tarnik.Player.Tests.Scene;

/// <summary>The first scene built without a window: its wiring, its layout and its buttons.</summary>
public sealed class FirstSceneTests : IDisposable
{
    private readonly HeadlessHost _host;

    public FirstSceneTests()
    {
        App.ScreenWidth = 1280;
        App.ScreenHeight = 720;
        App.ResetQuitRequests();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        // A pointer left down would still be down for the next test's host.
        Pointer.Set(Vector2.Zero, false);
    }

    [Fact]
    public void PanelRegistersWithEveryWidgetWiredAndStartsQuiet()
    {
        var scene = FirstScene.Load(_host.Loop);
        var panel = scene.UpdatePanel;
        Assert.Same(panel, StaticUiHelper.UpdateLoading);
        Assert.All(new object[] { panel.backGroundBg, panel.scrollbar, panel.percent, panel.tip, panel.version, panel.waitCircle,
            panel.msgBox.backGroundBg, panel.msgBox.canvasGroup, panel.msgBox.title, panel.msgBox.msg,
            panel.msgBox.okBtn, panel.msgBox.tryBtn, panel.msgBox.closeBtn }, Assert.NotNull);
        Assert.Equal(0f, panel.msgBox.canvasGroup.Alpha);
        Assert.False(panel.waitCircle.ActiveSelf);
        Assert.False(panel.scrollbar.SceneObject.ActiveSelf);
        Assert.NotNull(panel.waitCircle.GetComponent<Spin>());
        Assert.NotNull(scene.EventSystem.GetComponent<TouchInputOverride>());
        Assert.NotNull(scene.EventSystem.GetComponent<PointerInputModule>());
        Assert.NotNull(scene.UpdateCanvas.GetComponent<StaticCanvasAdapter>());
        Assert.Equal(new Vector2(1280, 720), scene.UpdateCanvas.GetComponent<CanvasScaler>().ReferenceResolution);
    }

    [Fact]
    public void PressesOnTheRetryButtonAnswerTheWaitingStepWithTrue()
    {
        var scene = FirstScene.Load(_host.Loop);
        var box = scene.UpdatePanel.msgBox;
        // While no prompt is raised, the hidden box must not catch presses, so the hit test finds
        // no button at this point.
        Assert.Null(PointerInputModule.ButtonAt(_host.Loop, Center(box.tryBtn)));

        // The task is kept and not awaited: it completes only when a button answers, and the press
        // comes further down.
        var step = StepInfoHandler.Instance.StepError("获取hf.ab失败!, 是否重新获取?");
        _host.Step();
        Assert.Same(box.tryBtn, PointerInputModule.ButtonAt(_host.Loop, Center(box.tryBtn)));
        Assert.Null(PointerInputModule.ButtonAt(_host.Loop, new Vector2(20, 20))); // the dimmed screen takes the press

        Press(Center(box.tryBtn));
        Assert.True(_host.Run(step, TimeSpan.FromSeconds(1)));
        Assert.Equal(0, App.QuitRequests);
    }

    [Fact]
    public void CloseAnswersFalseAndAsksToQuit()
    {
        var scene = FirstScene.Load(_host.Loop);
        var step = StepInfoHandler.Instance.StepError("x");
        _host.Step();
        Press(Center(scene.UpdatePanel.msgBox.closeBtn));
        Assert.False(_host.Run(step, TimeSpan.FromSeconds(1)));
        Assert.Equal(1, App.QuitRequests);
    }

    /// <summary>
    /// The scaler matches height (1) only for the screen wider than 16:9: 2340/1080 is about 2.17,
    /// against 1.78 for 1280/720, 1.33 for 2048/1536 and 0.63 for 800/1280.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(2340, 1080, 1f)]
    [InlineData(2048, 1536, 0f)]
    [InlineData(800, 1280, 0f)]
    public void EveryWidgetFitsTheScreenAtEachAspect(int width, int height, float match)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        var scene = FirstScene.Load(_host.Loop);
        Assert.Equal(match, scene.UpdateCanvas.GetComponent<CanvasScaler>().MatchWidthOrHeight);
        var panel = scene.UpdatePanel;
        var canvas = scene.UpdateCanvas.Size;
        foreach (var widget in new Component[] { panel.tip, panel.version, panel.scrollbar, panel.percent, panel.msgBox.backGroundBg, panel.msgBox.okBtn })
        {
            // The rectangle and the canvas size are both in canvas units, so no scale is applied;
            // 0.01 absorbs float rounding.
            var r = widget.GetComponent<UiRect>().GetRect();
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= canvas.X + 0.01f && r.Bottom <= canvas.Y + 0.01f, $"{widget.SceneObject.Name} at {r} outside {canvas}");
        }
    }

    /// <summary>
    /// Rectangles are in canvas units but the pointer is in screen pixels: with a scale of 2, a
    /// centre at (100, 50) is pressed at (200, 100).
    /// </summary>
    private Vector2 Center(Button button) =>
        button.GetComponent<UiRect>().GetRect().Center * button.GetComponent<UiRect>().Canvas.ScaleFactor;

    /// <summary>
    /// The press and the release get a frame each; set within one frame, the press would be
    /// overwritten before the loop saw it.
    /// </summary>
    private void Press(Vector2 point)
    {
        Pointer.Set(point, true);
        _host.Step();
        Pointer.Set(point, false);
        _host.Step();
    }
}
