/*
 * Plays the sample game through its keyboard controls and checks nodes, log lines and sound. The
 * constructor sets the screen size, the remote config and the hit sound's file before it starts
 * the game, and each test then presses keys and steps the host. Time passes for the game only when
 * a test advances the clock and then steps, so results do not depend on the machine's speed. The
 * hot content and the remote config are static, so Dispose resets them.
 */
using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.Audio;
using Tarnik.Engine.UI;
using Xunit;

namespace Tarnik.Player.Tests.Scene;

/// <summary>
/// The sample game from its start template, with its hit sound as its bundle would carry it, played
/// with keys fed through the headless host on a clock the test moves.
/// </summary>
[Collection(HotContentCollection.Name)]
public sealed class SampleKeyboardPlayTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _game;

    public SampleKeyboardPlayTests()
    {
        App.ScreenWidth = 1280;
        App.ScreenHeight = 720;
        // The version is known, so the game fetches no hybrid.bin from whatever an earlier test left as its content root.
        Tarnik.GameLaunch.RemoteConfig.HybridConfigRemote = new Tarnik.GameLaunch.HybridConfig { version = 1 };
        HotContent.UseFiles(new Dictionary<string, string>
        {
            [Tarnik.Sample.Game.GameStart.HitSound] = Path.Combine(AppContext.BaseDirectory, "Audio", "hit.wav"),
        });
        _host = new HeadlessHost(_clock);
        _game = SampleGame.Start(_host);
    }

    public void Dispose()
    {
        _host.Dispose();
        HotContent.UseFiles(new Dictionary<string, string>());
        Tarnik.GameLaunch.RemoteConfig.HybridConfigRemote = null;
    }

    [Fact]
    public void SpaceStartsARoundArrowsMoveTheCrosshairEnterHitsOnlyOnTheTarget()
    {
        using var log = Log.Capture();
        var target = Find("Target");
        var crosshair = Find("Crosshair");

        Press(Key.Space);
        Assert.Contains("HF 键盘: 开始新一局", log.Infos);
        Assert.False(Find("StartButton").SceneObject.ActiveSelf);
        Assert.True(target.SceneObject.ActiveSelf && crosshair.SceneObject.ActiveSelf);

        var before = crosshair.AnchoredPosition;
        // One arrow and one letter are held together, which covers both sets of keys. The first
        // step sees them pressed with no time passed; the second accounts for the 0.1 s.
        _host.Input.SetKey(Key.Right, true);
        _host.Input.SetKey(Key.W, true);
        _host.Step();
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        _host.Step();
        _host.Input.SetKey(Key.Right, false);
        _host.Input.SetKey(Key.W, false);
        _host.Step();
        var moved = crosshair.AnchoredPosition - before;
        // Y grows downwards, so W gives a negative value. A sum near zero means both axes moved
        // equally far, and 30 units in 0.1 s asks for more than 300 a second on each.
        Assert.True(moved.X > 30 && moved.Y < -30 && MathF.Abs(moved.X + moved.Y) < 0.01f, $"the crosshair moved by {moved}");

        // Without time passing the target stays where it is between frames.
        float half = target.SizeDelta.X / 2;
        // The target's centre lies at its position plus half its size. With a width of 100, half
        // is 50: this point is 60 right of the centre and misses, while the 0.8 below puts it 40
        // away, inside the radius.
        crosshair.AnchoredPosition = target.AnchoredPosition + new Vector2(half + half * 1.2f, half);
        Press(Key.Enter);
        Assert.Contains("HF 键盘: 未命中", log.Infos);
        crosshair.AnchoredPosition = target.AnchoredPosition + new Vector2(half + half * 0.8f, half);
        Press(Key.Enter);
        Assert.Contains("HF 键盘: 命中 score=1", log.Infos);
        Assert.Equal("得分 1", Find("Score").GetComponent<Text>().Content);
    }

    [Fact]
    public void TheCrosshairIsARingAroundItsCross()
    {
        var ring = Find("Ring");
        var crosshair = Find("Crosshair");

        Assert.Same(crosshair.SceneObject, ring.SceneObject.Parent);
        // The circle's fill is fully transparent, so only its outline shows and the cross inside
        // stays visible.
        Assert.Equal(0, ring.GetComponent<Circle>().Color.A);
        Assert.Equal(crosshair.SizeDelta.X / 2, ring.GetComponent<Circle>().Radius);
        Assert.True(ring.GetComponent<Outline>().Thickness > 0);
    }

    [Fact]
    public void ARoundStartsAndEveryHitKnocksWithTheBundlesSound()
    {
        var knock = _game.GetComponent<AudioSource>();
        Assert.Equal(("bundle:" + Tarnik.Sample.Game.GameStart.HitSound, false), (knock.Clip.Name, knock.Loop));
        Assert.False(knock.IsPlaying);

        Press(Key.Space);
        Assert.True(knock.IsPlaying, "no knock at the round's start");
        // The first knock has to end before the hit is tried; if it were still playing, the last
        // assertion would hold without a new knock. Advancing by the clip's whole length and
        // stepping once is enough to end it.
        _clock.Advance(knock.Clip.Duration);
        _host.Step();
        Assert.False(knock.IsPlaying);

        var target = Find("Target");
        Find("Crosshair").AnchoredPosition = target.AnchoredPosition + target.SizeDelta / 2;
        Press(Key.Enter);
        Assert.True(knock.IsPlaying, "no knock on a hit");
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that pressing the same key
    /// again counts as a new press. Each call runs two frames, in which no time passes unless the
    /// clock was advanced before.
    /// </summary>
    private void Press(Key key)
    {
        _host.Input.SetKey(key, true);
        _host.Step();
        _host.Input.SetKey(key, false);
        _host.Step();
    }

    private UiRect Find(string name) => SampleGame.Find(_game, name).GetComponent<UiRect>();
}
