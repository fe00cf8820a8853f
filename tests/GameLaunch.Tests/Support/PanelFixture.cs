using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.GameLaunch.Tests.Support;

/// <summary>
/// A headless host with a scene holding a canvas, an event system and a complete update panel
/// (every widget set, message box with its detail line and three buttons). Tests press the buttons directly
/// (<see cref="PressOk"/>) or through the pointer input module (<see cref="Tap"/>) and read the texts.
/// Disposing destroys the scene, which unregisters the panel, and resets the panel's progress switch.
/// </summary>
public sealed class PanelFixture : IDisposable
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    /// <summary>Builds the host and the scene; <paramref name="moreScene"/> adds further objects to the same scene.</summary>
    public PanelFixture(Action moreScene = null)
    {
        App.ScreenWidth = ScreenWidth;
        App.ScreenHeight = ScreenHeight;
        App.ResetQuitRequests();
        StaticUpdatePanel.IsDisableProgressState = false;
        Pointer.Set(Vector2.Zero, false);
        Host = new HeadlessHost { FrameInterval = TimeSpan.Zero };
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
    /// Creates, in the current game loop, a canvas with an event system and an update panel whose
    /// fields are all set. Inside a scene build it wakes with the rest of the scene; elsewhere it
    /// wakes before this returns.
    /// </summary>
    public static StaticUpdatePanel CreatePanel()
    {
        var events = new SceneObject("EventSystem");
        events.AddComponent<PointerInputModule>();

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(ScreenWidth, ScreenHeight);
        var canvas = canvasObj.AddComponent<UiRect>().Stretch();

        var panelRect = Node("StaticUpdatePanel", canvas).Stretch();
        var panelObj = panelRect.SceneObject;
        panelObj.SetActive(false); // wake only once every field is set
        var background = panelObj.AddComponent<Image>();

        var spinner = Node("WaitCircle", panelRect).Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(80, 80));
        spinner.SceneObject.AddComponent<Image>();
        spinner.SceneObject.AddComponent<Spin>();

        var barRect = Node("Scrollbar", panelRect).Place(new(0.1f, 1), new(0.9f, 1), new(0.5f, 1), new(0, -80), new(0, 24));
        barRect.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var handle = Node("Handle", barRect);
        handle.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var bar = barRect.SceneObject.AddComponent<Scrollbar>();
        bar.Handle = handle;

        var panel = panelObj.AddComponent<StaticUpdatePanel>();
        panel.backGroundBg = background;
        panel.scrollbar = bar;
        panel.percent = Label("Percent", panelRect, new(0, -110));
        panel.tip = Label("Tip", panelRect, new(0, -150));
        panel.version = Label("Version", panelRect, new(0, -30));
        panel.waitCircle = spinner.SceneObject;

        var boxRect = Node("MsgBox", panelRect).Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 360));
        var box = panel.msgBox;
        box.backGroundBg = boxRect.SceneObject.AddComponent<Image>();
        box.canvasGroup = boxRect.SceneObject.AddComponent<CanvasGroup>();
        box.title = Label("Title", boxRect, new(0, 0));
        box.title.GetComponent<UiRect>().Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 20), new(0, 40));
        box.msg = Label("Msg", boxRect, new(0, 0));
        box.msg.GetComponent<UiRect>().Place(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -10), new(-40, -160));
        box.detail = Label("Detail", boxRect, new(0, -100));
        box.okBtn = ButtonNode("OkBtn", boxRect, 0.5f, "确定");
        box.tryBtn = ButtonNode("TryBtn", boxRect, 0.25f, "重试");
        box.closeBtn = ButtonNode("CloseBtn", boxRect, 0.75f, "关闭");
        box.msg.Wrap = true;
        panelObj.SetActive(true);
        return panel;
    }

    public void Dispose()
    {
        Host.Dispose();
        StaticUpdatePanel.IsDisableProgressState = false;
        Pointer.Set(Vector2.Zero, false);
    }

    private static UiRect Node(string name, UiRect parent)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.SceneObject);
        return obj.AddComponent<UiRect>();
    }

    private static Text Label(string name, UiRect parent, Vector2 fromBottom)
    {
        var rect = Node(name, parent).Place(new(0, 1), new(1, 1), new(0.5f, 1), fromBottom, new(0, 36));
        return rect.SceneObject.AddComponent<Text>();
    }

    private static Button ButtonNode(string name, UiRect box, float x, string label)
    {
        var rect = Node(name, box).Place(new(x, 1), new(x, 1), new(0.5f, 1), new(0, -24), new(120, 56));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var text = Node("Label", rect).Stretch().SceneObject.AddComponent<Text>();
        text.Content = label;
        return button;
    }
}
