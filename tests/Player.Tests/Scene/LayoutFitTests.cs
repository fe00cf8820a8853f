/*
 * Measures the pixels that visible texts would cover and fails when one leaves the screen or meets
 * another. A test starts with LoadFirstScene, which creates the host, loads the scene and only
 * then sets the final screen size; nothing may use the host before that. The test then fills in
 * its texts and calls AssertTextsFit, which gathers them with Collect, measures them with Ink and
 * compares them in pairs with Overlap. The fonts are shared by the class, while the text cache
 * lives for one test.
 */
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using Tarnik.Player.Scene;
using Tarnik.Player.Typography;
using Xunit;
using Rect = Tarnik.Engine.UI.Rect;

namespace Tarnik.Player.Tests.Scene;

/// <summary>
/// The loading screen, its prompts and the sample game laid out headless at common window sizes:
/// every visible text, as the Player draws it, lies on the screen and overlaps no other text.
/// Each size is laid out as a window opened at that size, and as a 1280×720 window resized to it
/// (the update canvas keeps the scaling it chose when it woke).
/// </summary>
public sealed class LayoutFitTests : IDisposable
{
    private static readonly FontSet Fonts = FontSet.Load();
    private readonly TextCache _texts = new(Fonts);
    /// <summary>
    /// Null until LoadFirstScene runs, since the screen size must be known before the host is
    /// created; Dispose allows for a test that failed earlier.
    /// </summary>
    private HeadlessHost _host;

    private static readonly (int Width, int Height)[] s_sizes = [(640, 480), (800, 600), (1280, 400), (1920, 1080), (2560, 1440)];

    /// <summary>
    /// Gives two rows per size, so the five sizes make ten cases; (640, 480, true) means woken at
    /// 1280×720 and then laid out at 640×480.
    /// </summary>
    public static TheoryData<int, int, bool> Screens
    {
        get
        {
            var data = new TheoryData<int, int, bool>();
            foreach (var (width, height) in s_sizes)
            {
                data.Add(width, height, false);
                data.Add(width, height, true);
            }
            return data;
        }
    }

    public void Dispose()
    {
        _host?.Dispose();
        _texts.Dispose();
        // The configuration is static, so the version set by the sample game test must not reach
        // later tests.
        RemoteConfig.HybridConfigRemote = null;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void LoadingScreenTextsFit(int width, int height, bool resized)
    {
        var scene = LoadFirstScene(width, height, resized);
        var panel = scene.UpdatePanel;
        panel.Show("正在下载游戏内容, 请稍候...", StaticUpdatePanelShowType.Both);
        panel.SetProgress(12.3, 20.0, true, "MB", "MB");
        panel.SetVersion("261224081100");
        _host.Step();

        AssertTextsFit(panel.SceneObject, width, height);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void PromptTextsFit(int width, int height, bool resized)
    {
        var scene = LoadFirstScene(width, height, resized);
        var box = scene.UpdatePanel.msgBox;
        const string detail = "HTTP/1.1 404 Not Found: http://127.0.0.1:8001/android/hybrid/hf/hf.ab";

        // The answer is discarded because the prompt stays open; only its layout matters here.
        _ = StepInfoHandler.Instance.StepError("获取hf.ab失败!, 是否重新获取?", detail);
        _host.Step();
        AssertTextsFit(box.canvasGroup.SceneObject, width, height);
        var frame = box.backGroundBg.GetComponent<UiRect>();
        var onScreen = frame.GetRect();
        // The frame is in canvas units and the limits in pixels, so the right and bottom edges are
        // scaled. The left and top are compared with zero, which a positive scale does not change.
        float scale = frame.Canvas.ScaleFactor;
        Assert.True(onScreen.X >= 0 && onScreen.Y >= 0 && onScreen.Right * scale <= width + 0.5f && onScreen.Bottom * scale <= height + 0.5f,
            $"the message box {onScreen} (x{scale}) leaves the {width}x{height} screen");

        // Raised while the retry prompt is still unanswered, so the same box is measured again
        // with the fatal error's texts.
        StepInfoHandler.Instance.StepFatalError("游戏启动失败!", "TypeLoadException: Tarnik.Sample.Game.GameStart, HF did not resolve");
        _host.Step();
        AssertTextsFit(box.canvasGroup.SceneObject, width, height);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void SampleGameTextsFit(int width, int height, bool resized)
    {
        LoadFirstScene(width, height, resized);
        // Set before the game is instantiated, because the last check looks for this number among
        // the drawn texts.
        RemoteConfig.HybridConfigRemote = new HybridConfig { version = 261224081100 };
        // The template names its component by type; the game's assembly must be loaded to resolve it.
        Assert.NotNull(typeof(Tarnik.Sample.Game.GameStart).Assembly);
        var template = new ObjectTemplate("HFInit", System.Text.Json.JsonSerializer.Deserialize<ObjectTemplateNode>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "HFInit.prefab.json")), TemplateJson.Model));
        SceneObject game = null;
        // The object is created inside the scene load, and the captured variable carries it out to
        // the checks.
        _host.LoadScene(() => game = template.Instantiate());
        _host.RunFrames(3);

        var texts = AssertTextsFit(game, width, height);
        Assert.Contains(texts, t => t.Content.Contains("261224081100"));
    }

    /// <summary>
    /// Must be the first call of a test. With resized set, the canvas wakes at 1280×720 and keeps
    /// that choice of scaling when the size changes afterwards; otherwise both sizes are the same.
    /// </summary>
    private FirstScene LoadFirstScene(int width, int height, bool resized)
    {
        App.ScreenWidth = resized ? 1280 : width;
        App.ScreenHeight = resized ? 720 : height;
        _host = new HeadlessHost();
        var scene = FirstScene.Load(_host.Loop);
        // One frame runs at the starting size before the change, as it would in a window that is
        // resized after opening.
        _host.Step();
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        return scene;
    }

    /// <summary>Checks the visible texts below <paramref name="root"/> and returns them.</summary>
    private List<Text> AssertTextsFit(SceneObject root, int width, int height)
    {
        var drawn = new List<(Text Text, Rect Ink)>();
        Collect(root, 1f, drawn);
        // With no texts the loops below would pass without checking anything, so an empty result
        // is a failure.
        Assert.NotEmpty(drawn);
        string Name(Text t) => $"{t.SceneObject.Name} '{t.Content}'";
        foreach (var (text, ink) in drawn)
            Assert.True(ink.X >= 0 && ink.Y >= 0 && ink.Right <= width && ink.Bottom <= height,
                $"{Name(text)} drawn at {ink}, outside the {width}x{height} screen");
        // Starting j at i + 1 compares a pair once and never a text with itself: three texts give
        // three comparisons.
        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
                Assert.False(Overlap(drawn[i].Ink, drawn[j].Ink),
                    $"{Name(drawn[i].Text)} at {drawn[i].Ink} overlaps {Name(drawn[j].Text)} at {drawn[j].Ink} on {width}x{height}");
        return drawn.Select(d => d.Text).ToList();
    }

    // Walks the tree as the renderer does: inactive objects and invisible groups draw nothing.
    private void Collect(SceneObject obj, float alpha, List<(Text, Rect)> drawn)
    {
        // Returning here also skips the children, so an active text under an inactive parent is
        // not counted.
        if (!obj.ActiveSelf) return;
        // Alpha multiplies down the tree: a group at 0.5 inside another at 0.5 gives 0.25, and an
        // object without a group counts as 1.
        alpha *= obj.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
        if (alpha <= 0f) return;
        var text = obj.GetComponent<Text>();
        if (text is { Enabled: true } && !string.IsNullOrEmpty(text.Content) && text.Color.A > 0)
            drawn.Add((text, Ink(text)));
        foreach (var child in obj.Children) Collect(child, alpha, drawn);
    }

    // The pixels the Player's text layout covers with glyphs, in screen pixels.
    private Rect Ink(Text text)
    {
        var rect = text.GetComponent<UiRect>();
        float scale = rect.Canvas.ScaleFactor;
        var r = rect.GetRect();
        // The font size is scaled and rounded to whole pixels, as atlases are made per pixel size:
        // 26 at a scale of 0.5 becomes 13. The lower bound of 1 keeps a tiny scale from asking for
        // size 0.
        var layout = _texts.Layout(text, Math.Max(1, (int)MathF.Round(text.FontSize * scale)), r.Width * scale, r.Height * scale);
        float x = MathF.Round(r.X * scale), y = MathF.Round(r.Y * scale);
        // The edges start inverted so that the first glyph replaces all four; later glyphs can
        // only widen the box.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            left = Math.Min(left, x + g.X);
            top = Math.Min(top, y + g.Y);
            right = Math.Max(right, x + g.X + g.Source.Width);
            bottom = Math.Max(bottom, y + g.Y + g.Source.Height);
        }
        // Without glyphs the edges would still be inverted, so an empty box at the text's origin
        // is returned, which Overlap ignores.
        return layout.Glyphs.Length == 0 ? new Rect(x, y, 0, 0) : new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one ending at x = 100
    /// and one starting at x = 100 pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.Width > 0 && b.Width > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
