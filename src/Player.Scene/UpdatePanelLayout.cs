using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using static Tarnik.Player.Scene.UiNodes;

namespace Tarnik.Player.Scene;

/// <summary>
/// The loading screen: a full-screen background, the spinner above a centred tip, the progress
/// bar with its percentage near the bottom, the version label in the bottom-right corner, and
/// the message box over a dimmed screen. Positions are in units of the 1280×720 reference layout;
/// the message box shrinks to fit a canvas smaller than itself.
/// </summary>
internal static class UpdatePanelLayout
{
    private static readonly Vector2 BoxSize = new(680, 420);

    public static StaticUpdatePanel Build(UiRect canvas)
    {
        var root = Node("StaticUpdatePanel", canvas).Stretch();
        var panel = root.SceneObject.AddComponent<StaticUpdatePanel>();

        panel.backGroundBg = Node("Background", root).Stretch().AddImage(Rgba.White, picture: Theme.BackgroundPicture);

        var spinner = Centered("WaitCircle", root, new(0.5f, 0.5f), new(0, -34), new(76, 76));
        spinner.AddImage(Theme.Accent with { R = 150, G = 210 }, picture: Theme.SpinnerPicture);
        spinner.SceneObject.AddComponent<Spin>().Speed = 320f;
        panel.waitCircle = spinner.SceneObject;

        panel.tip = Centered("Tip", root, new(0.5f, 0.5f), new(0, 42), new(1100, 44))
            .AddText("", Theme.TipSize, Theme.TextBright);

        panel.scrollbar = BuildProgressBar(root, out panel.percent);

        panel.version = Node("Version", root)
            .Place(new(1, 1), new(1, 1), new(1, 1), new(-28, -18), new(420, 28))
            .AddText("", Theme.VersionSize, Theme.TextFaint, TextAlign.Right);

        // A sibling after the panel: drawn above it, and still shown when the panel is hidden.
        BuildMessageBox(canvas, panel.msgBox);
        return panel;
    }

    private static Scrollbar BuildProgressBar(UiRect root, out Text percent)
    {
        var track = Centered("Progress", root, new(0.5f, 1f), new(0, -92), new(760, 10));
        track.AddImage(Theme.Track, roundness: 1f);
        var bar = track.SceneObject.AddComponent<Scrollbar>();

        var handle = Node("Handle", track);
        handle.AddImage(Theme.Accent, roundness: 1f);
        bar.Handle = handle;
        bar.Size = 0f;

        percent = Node("Percent", track)
            .Place(new(1, 0), new(1, 0), new(1, 1), new(0, -10), new(200, 30))
            .AddText("", Theme.PercentSize, Theme.TextSoft, TextAlign.Right);
        return bar;
    }

    private static void BuildMessageBox(UiRect canvas, UpdateMsgBox box)
    {
        var root = Node("UpdateMsgBox", canvas).Stretch();
        box.canvasGroup = root.SceneObject.AddComponent<CanvasGroup>();

        // Catches every press outside the box while the prompt is shown.
        Node("Dim", root).Stretch().AddImage(Theme.Dim, raycastTarget: true);

        var frame = Centered("Box", root, new(0.5f, 0.5f), Vector2.Zero, BoxSize);
        var fit = frame.SceneObject.AddComponent<FitInParent>();
        fit.PreferredSize = BoxSize;
        fit.Margin = 12;
        frame.AddImage(Theme.BoxBorder, roundness: 0.09f, raycastTarget: true);
        var fill = Node("Fill", frame).Stretch(2, 2, 2, 2);
        box.backGroundBg = fill.AddImage(Theme.BoxFill, roundness: 0.085f);

        box.title = Node("Title", fill)
            .Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 22), new(-80, 44))
            .AddText("", Theme.TitleSize, Theme.TextBright);
        Node("Divider", fill).Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 84), new(-64, 2)).AddImage(Theme.Divider);

        box.msg = Node("Message", fill).Stretch(44, 100, 44, 150)
            .AddText("", Theme.MessageSize, Theme.TextSoft, TextAlign.Center, wrap: true);

        // The cause, in a few words, between the message and the buttons; kept above the buttons
        // when the box is made smaller, while the message takes the height that is left.
        box.detail = Node("Detail", fill)
            .Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -100), new(-88, 42))
            .AddText("", Theme.DetailSize, Theme.TextFaint, TextAlign.Center, wrap: true);

        box.okBtn = AddButton(fill, "OkButton", new(0, -56), Theme.OkLabel, Theme.Accent);
        box.tryBtn = AddButton(fill, "RetryButton", new(-128, -56), Theme.RetryLabel, Theme.Accent);
        box.closeBtn = AddButton(fill, "CloseButton", new(128, -56), Theme.CloseLabel, Theme.SecondaryButton);
    }

    private static Button AddButton(UiRect parent, string name, Vector2 position, string label, Rgba color)
    {
        var rect = Centered(name, parent, new(0.5f, 1f), position, new(220, 60));
        rect.AddImage(color, roundness: 0.5f, raycastTarget: true);
        var button = rect.SceneObject.AddComponent<Button>();
        Node("Label", rect).Stretch().AddText(label, Theme.ButtonSize, Theme.TextBright);
        return button;
    }
}
