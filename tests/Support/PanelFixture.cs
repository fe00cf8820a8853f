using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using Tarnik.Player.Scene;

namespace Tarnik.Testing;

/// <summary>
/// A headless host with a scene holding a canvas, an event system and the Player's update panel,
/// built by the Player's own layout (every widget set, the message box with its detail line and
/// three buttons). Tests press the buttons directly (<see cref="PressOk"/>) or through the pointer
/// input module (<see cref="Tap"/>) and read the texts.
/// Disposing destroys the scene, which unregisters the panel, and resets the panel's progress switch.
/// </summary>
public sealed class PanelFixture : IDisposable
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    /// <summary>
    /// Builds the host and the scene; <paramref name="moreScene"/> adds further objects to the same scene;
    /// the loop's time comes from <paramref name="clock"/> (the system clock when null).
    /// </summary>
    public PanelFixture(Action moreScene = null, TimeProvider clock = null)
    {
        App.ScreenWidth = ScreenWidth;
        App.ScreenHeight = ScreenHeight;
        App.ResetQuitRequests();
        StaticUpdatePanel.IsDisableProgressState = false;
        Pointer.Set(Vector2.Zero, false);
        Host = clock == null ? new HeadlessHost() : new HeadlessHost(clock);
        Host.FrameInterval = TimeSpan.Zero;
        Host.LoadScene(() =>
        {
            Panel = CreatePanel();
            moreScene?.Invoke();
        });
    }

    public HeadlessHost Host { get; }

    public StaticUpdatePanel Panel { get; private set; }

    public UpdateMsgBox MsgBox => Panel.msgBox;

    /// <summary>True while the message box is shown (opacity 1).</summary>
    public bool MsgBoxShown => MsgBox.canvasGroup.Alpha == 1f;

    public string Title => MsgBox.title.Content;

    public string Message => MsgBox.msg.Content;

    public string Detail => MsgBox.detail.Content;

    public string Tip => Panel.tip.Content;

    public string PercentText => Panel.percent.Content;

    public string VersionText => Panel.version.Content;

    public bool SpinnerShown => Panel.waitCircle.ActiveSelf;

    public bool BarShown => Panel.scrollbar.SceneObject.ActiveSelf;

    public bool OkShown => MsgBox.okBtn.SceneObject.ActiveSelf;

    public bool RetryShown => MsgBox.tryBtn.SceneObject.ActiveSelf;

    public bool CloseShown => MsgBox.closeBtn.SceneObject.ActiveSelf;

    public void PressOk() => MsgBox.okBtn.Click();

    public void PressRetry() => MsgBox.tryBtn.Click();

    public void PressClose() => MsgBox.closeBtn.Click();

    /// <summary>Presses and releases the pointer over <paramref name="button"/>, one frame each, as a player would.</summary>
    public void Tap(Button button)
    {
        var rect = button.GetComponent<UiRect>();
        var point = rect.GetRect().Center * rect.Canvas.ScaleFactor;
        Pointer.Set(point, true);
        Host.Step();
        Pointer.Set(point, false);
        Host.Step();
    }

    /// <summary>
    /// Creates, in the current game loop, a canvas with an event system and the Player's own
    /// update panel layout. Inside a scene build it wakes with the rest of the scene; elsewhere
    /// it wakes before this returns.
    /// </summary>
    public static StaticUpdatePanel CreatePanel()
    {
        var events = new SceneObject("EventSystem");
        events.AddComponent<PointerInputModule>();

        var canvasObj = new SceneObject("Canvas");
        canvasObj.SetActive(false); // wake only once every field of the panel is set
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(ScreenWidth, ScreenHeight);
        var canvas = canvasObj.AddComponent<UiRect>().Stretch();

        var panel = UpdatePanelLayout.Build(canvas);
        canvasObj.SetActive(true);
        return panel;
    }

    public void Dispose()
    {
        Host.Dispose();
        StaticUpdatePanel.IsDisableProgressState = false;
        Pointer.Set(Vector2.Zero, false);
    }
}
