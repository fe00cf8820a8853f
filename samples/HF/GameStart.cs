using System.Numerics;
using System.Reflection;
using Tarnik.Engine;
using Tarnik.Engine.Audio;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using Tarnik.Sample.Framework;

namespace Tarnik.Sample.Game;

/// <summary>
/// The start object's component: takes over from the shell, hides its update panel and runs
/// a small game: hit the moving target as often as you can before the time runs out, with a
/// click or with the keyboard's crosshair (<see cref="KeyboardPlay"/>).
/// </summary>
public sealed class GameStart : Component
{
    private static readonly Rgba Background = Rgba.FromHex("#1b2433");
    private static readonly Rgba Bar = Rgba.FromHex("#26324a");
    private static readonly Rgba Accent = Rgba.FromHex("#f2a541");
    private static readonly Rgba TargetColor = Rgba.FromHex("#e4572e");
    private static readonly Rgba CrosshairColor = Rgba.FromHex("#8ee3f5");

    /// <summary>The target's picture, carried by the game's bundle; without it the target is a plain disc.</summary>
    public const string TargetPicture = "Assets/Sample/target.png";

    /// <summary>Degrees per second the target's picture turns.</summary>
    private const float TargetTurnSpeed = 40;

    /// <summary>The knock of a hit and of a round's start, carried by the game's bundle; without it the game is silent.</summary>
    public const string HitSound = "Assets/Sample/hit.wav";

    /// <summary>Crosshair speed in canvas units per second.</summary>
    private const float CrosshairSpeed = 520;

    /// <summary>After a round ends, the start keys wait this long, so a last shot does not start the next round.</summary>
    private const double RestartDelaySeconds = 0.6;

    /// <summary>Length of a round in seconds.</summary>
    public float roundSeconds = 30;

    /// <summary>Side of the target in canvas units.</summary>
    public float targetSize = 110;

    private readonly Random _random = new();
    private TargetRound _round;
    private UiRect _area;
    private UiRect _target;
    private UiRect _crosshair;
    private Button _startButton;
    private AudioSource _hitSound;
    private Text _scoreText;
    private Text _timeText;
    private int _shownTenths = -1;
    private Text _versionText;
    private Text _boardText;
    private Text _infoText;
    private ScoreBoardClient _board;
    private Vector2 _velocity;
    private double _endedAt = double.NegativeInfinity;

    /// <summary>The tag compiled into this build of the game.</summary>
    public static string BuildTag =>
        typeof(GameStart).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "HfBuildTag")?.Value ?? "";

    protected override void OnFirstFrame()
    {
        StaticUiHelper.UpdateLoading?.Hide();
        BuildUi();
        _hitSound = BuildHitSound();
        _board = new ScoreBoardClient(RemoteConfig.CdnRoot);
        Begin();
    }

    protected override void OnFrame()
    {
        var input = GameLoop.Current.Input;
        if (_round is not { IsRunning: true })
        {
            if (KeyboardPlay.Shoots(input) && FrameTime.Time - _endedAt >= RestartDelaySeconds)
            {
                Log.Info("HF 键盘: 开始新一局");
                StartRound();
            }
            return;
        }
        float dt = FrameTime.DeltaTime;
        _round.Tick(dt);
        MoveTarget(dt);
        MoveCrosshair(KeyboardPlay.Aim(input), dt);
        if (KeyboardPlay.Shoots(input)) Shoot();
        ShowTimeLeft();
        if (!_round.IsRunning) EndRound();
    }

    private async void Begin()
    {
        var config = await ContentInfo.LoadHybridConfigAsync();
        string version = config?.version.ToString() ?? "?";
        Log.Info($"HF 游戏开始 version={version} build={BuildTag}");
        _versionText.Content = $"内容版本 {version}\nbuild {BuildTag}";
        _infoText.Content = ContentInfo.DescribeRemoteConfig();
        if (config != null)
            GameInitiatorHelper.LoadAot(() => Log.Info($"HF AOT 元数据已加载: {string.Join(", ", config.aotDllAbNames ?? [])}"));
        ShowBoard(await _board.TopAsync());
    }

    private void BuildUi()
    {
        var canvas = UiFactory.Canvas("GameCanvas", SceneObject, sortingOrder: 10);
        UiFactory.Panel("Background", canvas, Background).GetComponent<UiRect>().Stretch();

        var bar = UiFactory.Panel("TopBar", canvas, Bar).GetComponent<UiRect>()
            .Place(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 90));
        UiFactory.Label("Title", bar, "点击目标! Click the target", 34).GetComponent<UiRect>()
            .Place(new(0, 0), new(0, 1), new(0, 0.5f), new(24, 0), new(470, 0));
        _scoreText = UiFactory.Label("Score", bar, "得分 0", 32);
        _scoreText.GetComponent<UiRect>().Place(new(0, 0), new(0, 1), new(0, 0.5f), new(520, 0), new(200, 0));
        _timeText = UiFactory.Label("Time", bar, $"时间 {roundSeconds:0.0}", 32);
        _timeText.GetComponent<UiRect>().Place(new(0, 0), new(0, 1), new(0, 0.5f), new(730, 0), new(220, 0));
        _versionText = UiFactory.Label("Version", bar, "内容版本 …", 20, TextAlign.Right);
        _versionText.GetComponent<UiRect>().Place(new(1, 0), new(1, 1), new(1, 0.5f), new(-24, 0), new(310, 0));

        // The play area and the side panel fill the height below the bar; the area also takes any extra width.
        _area = UiFactory.Panel("PlayArea", canvas, Rgba.FromHex("#141b27")).GetComponent<UiRect>()
            .Stretch(left: 20, top: 110, right: 350, bottom: 20);
        // The keys stay shown at the bottom of the area, below the target that moves over them.
        var keys = UiFactory.Label("Keys", _area, KeyboardPlay.Hint, 20, TextAlign.Center);
        keys.Color = Rgba.FromHex("#8a9bb8");
        keys.GetComponent<UiRect>().Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -12), new(-40, 56));
        _target = BuildTarget();
        _crosshair = BuildCrosshair();
        _startButton = UiFactory.Button("StartButton", _area, "开始游戏 Start", Accent, StartRound);
        _startButton.GetComponent<UiRect>().Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 80));

        var side = UiFactory.Panel("Side", canvas, Bar).GetComponent<UiRect>()
            .Place(new(1, 0), new(1, 1), new(1, 0), new(-20, 110), new(310, -130));
        UiFactory.Label("BoardTitle", side, "排行榜 Scores", 28, TextAlign.Center).GetComponent<UiRect>()
            .Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 12), new(-20, 40));
        _boardText = UiFactory.Label("Board", side, "…", 24);
        _boardText.GetComponent<UiRect>().Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 60), new(-30, 160));
        UiFactory.Label("InfoTitle", side, "远程配置 RemoteConfig", 22, TextAlign.Center).GetComponent<UiRect>()
            .Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 340), new(-20, 34));
        _infoText = UiFactory.Label("Info", side, "", 18);
        _infoText.GetComponent<UiRect>().Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 380), new(-30, 90));
    }

    /// <summary>The target: the bundle's picture when the bundle carries it, else a disc of its colour with a dot.</summary>
    private UiRect BuildTarget()
    {
        bool hasPicture = HotContent.TryGetBytes(TargetPicture, out _);
        var button = UiFactory.Button("Target", _area, hasPicture ? "" : "●", TargetColor, HitTarget);
        var image = button.GetComponent<Image>();
        image.Roundness = 1f;
        if (hasPicture)
        {
            image.Picture = "bundle:" + TargetPicture;
            image.Color = Rgba.White;
            // The picture turns slowly; presses still hit its (round) rectangle.
            button.SceneObject.AddComponent<Spin>().Speed = TargetTurnSpeed;
        }
        var target = button.GetComponent<UiRect>()
            .Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(targetSize, targetSize));
        target.SceneObject.SetActive(false);
        return target;
    }

    /// <summary>The source of the hit sound, or null when the bundle carries none.</summary>
    private AudioSource BuildHitSound()
    {
        if (!HotContent.TryGetBytes(HitSound, out var wav)) return null;
        var source = SceneObject.AddComponent<AudioSource>();
        source.Clip = SoundClip.FromBytes("bundle:" + HitSound, wav);
        return source;
    }

    /// <summary>The keyboard's crosshair: a cross in a ring, centred on its position, which lets clicks through to the target.</summary>
    private UiRect BuildCrosshair()
    {
        var node = new SceneObject("Crosshair");
        node.SetParent(_area.SceneObject);
        var crosshair = node.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(44, 44));
        foreach (var (name, size) in new[] { ("Across", new Vector2(44, 4)), ("Down", new Vector2(4, 44)) })
        {
            var bar = UiFactory.Panel(name, crosshair, CrosshairColor);
            bar.RaycastTarget = false;
            bar.GetComponent<UiRect>().Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size);
        }
        var ring = new SceneObject("Ring");
        ring.SetParent(node);
        ring.AddComponent<UiRect>().Stretch();
        ring.AddComponent<Circle>().Color = default; // no fill: the outline alone is the ring
        var outline = ring.AddComponent<Outline>();
        outline.Color = CrosshairColor;
        outline.Thickness = 3;
        crosshair.SceneObject.SetActive(false);
        return crosshair;
    }

    /// <summary>Sets the time text when the tenths it shows change, not on every frame: each change is a new string and a new layout.</summary>
    private void ShowTimeLeft()
    {
        int tenths = (int)MathF.Round(_round.SecondsLeft * 10, MidpointRounding.AwayFromZero);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        _timeText.Content = $"时间 {tenths / 10f:0.0}";
    }

    private void StartRound()
    {
        _round = new TargetRound(roundSeconds);
        _scoreText.Content = "得分 0";
        _startButton.SceneObject.SetActive(false);
        _target.SceneObject.SetActive(true);
        _crosshair.SceneObject.SetActive(true);
        var area = _area.GetRect();
        _crosshair.AnchoredPosition = new(area.Width / 2, area.Height / 2);
        PlaceTargetRandomly();
        _hitSound?.Play();
        Log.Info("HF 新一局开始");
    }

    private void HitTarget()
    {
        if (_round is not { IsRunning: true }) return;
        _round.Hit();
        _hitSound?.Play();
        _scoreText.Content = $"得分 {_round.Score}";
        PlaceTargetRandomly();
    }

    /// <summary>The keyboard's shot: a hit when the crosshair's centre lies on the target's disc.</summary>
    private void Shoot()
    {
        float radius = _target.SizeDelta.X / 2;
        var centre = _target.AnchoredPosition + new Vector2(radius);
        bool hit = Vector2.Distance(_crosshair.AnchoredPosition, centre) <= radius;
        if (hit) HitTarget();
        Log.Info(hit ? $"HF 键盘: 命中 score={_round.Score}" : "HF 键盘: 未命中");
    }

    private async void EndRound()
    {
        _endedAt = FrameTime.Time;
        _target.SceneObject.SetActive(false);
        _crosshair.SceneObject.SetActive(false);
        _startButton.SceneObject.SetActive(true);
        _startButton.SceneObject.GetComponentInChildren<Text>().Content = "再来一局 Again";
        Log.Info($"HF 本局结束 score={_round.Score}");
        if (_board.IsAvailable)
            ShowBoard(await _board.SubmitAsync("player", _round.Score));
    }

    private void ShowBoard(ScoreLine[] lines)
    {
        if (!_board.IsAvailable) _boardText.Content = "本地内容: 没有排行榜";
        else if (lines == null) _boardText.Content = "排行榜暂不可用";
        else if (lines.Length == 0) _boardText.Content = "还没有成绩";
        else _boardText.Content = string.Join("\n", lines.Take(5).Select((l, i) => $"{i + 1}. {l.name}  {l.score}"));
    }

    private void PlaceTargetRandomly()
    {
        var area = _area.GetRect();
        float size = _target.SizeDelta.X;
        _target.AnchoredPosition = new(_random.NextSingle() * (area.Width - size), _random.NextSingle() * (area.Height - size));
        float speed = 180 + 25 * _round.Score;
        float angle = _random.NextSingle() * MathF.Tau;
        _velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
    }

    private void MoveCrosshair(Vector2 direction, float dt)
    {
        var area = _area.GetRect();
        _crosshair.AnchoredPosition = Vector2.Clamp(_crosshair.AnchoredPosition + direction * CrosshairSpeed * dt,
            Vector2.Zero, new(area.Width, area.Height));
    }

    private void MoveTarget(float dt)
    {
        var area = _area.GetRect();
        float size = _target.SizeDelta.X;
        var p = _target.AnchoredPosition + _velocity * dt;
        if (p.X < 0 || p.X > area.Width - size) _velocity.X = -_velocity.X;
        if (p.Y < 0 || p.Y > area.Height - size) _velocity.Y = -_velocity.Y;
        _target.AnchoredPosition = Vector2.Clamp(p, Vector2.Zero, new(area.Width - size, area.Height - size));
    }
}
