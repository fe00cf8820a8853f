using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnik.Bench.Draw;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Engine.Audio;
using Tarnik.Engine.UI;
using Tarnik.GameLaunch;
using Tarnik.Player.Audio;
using Tarnik.Player.Rendering;
using Tarnik.Player.Scene;
using Tarnik.Player.Typography;
using Tarnik.Sample.Game;
using Tarnik.Testing;

// Draws, at 1280x720, the loading screen with the retry prompt open and the sample game's screen
// with 200 moving shapes and a looping sound on the audio device (waiting for a round, and during
// one), in interleaved rounds, and reports
// per scene the CPU time of a frame (the loop's step and the drawing, on this thread's CPU clock)
// and the managed bytes a frame allocates: medians of the rounds and their range. Runs on DISPLAY,
// or on a private Xvfb when DISPLAY is unset; the sound plays on the environment's audio device
// (a PulseAudio server, as .ci/run starts one), or in the silent mixer when none opens. Arguments: rounds (default 5), frames per round (default 2000).
const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
const int Width = 1280, Height = 720, WarmUp = 120;
int rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
int frames = args.Length > 1 ? int.Parse(args[1]) : 2000;

using var display = XvfbSession.Start(Width, Height);
// Goes through libc because on Unix Environment.SetEnvironmentVariable changes only .NET's own
// copy, which native code calling getenv does not see.
setenv("DISPLAY", display.Display, 1);

App.ScreenWidth = Width;
App.ScreenHeight = Height;
Log.ToConsole = false;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "DrawBench");
Raylib.SetTargetFPS(0);
var fonts = FontSet.Load();
Text.Metrics = new FontMetrics(new Lazy<FontSet>(fonts));
string assets = Path.Combine(AppContext.BaseDirectory, "Assets");
HotContent.UseFiles(new Dictionary<string, string> { [GameStart.TargetPicture] = Path.Combine(AppContext.BaseDirectory, "Sample", "target.png") });
RemoteConfig.HybridConfigRemote = new HybridConfig { version = 1 };

var loopingSound = SoundClip.FromBytes("tone.wav", ToneWav(seconds: 2));
bool? soundOnDevice = null;
bool soundStopped = false;
var scenes = new (string Name, Func<HeadlessHost, IDisposable> Build)[]
{
    ("loading screen with the retry prompt", LoadingScreen),
    ("sample game screen + 200 shapes + a looping sound, waiting for a round", host => GameScreen(host, startRound: false)),
    ("sample game screen + 200 shapes + a looping sound, during a round", host => GameScreen(host, startRound: true)),
};
var results = scenes.Select(_ => new List<RoundResult>()).ToArray();
for (int round = 0; round < rounds; round++)
    for (int s = 0; s < scenes.Length; s++)
        results[s].Add(Measure(scenes[s].Build));
Raylib.CloseWindow();

Console.WriteLine($"DrawBench at {Width}x{Height}: {rounds} interleaved rounds of {frames} frames after {WarmUp} warm-up frames; medians of the rounds (range)");
Console.WriteLine((soundOnDevice == true ? "  the looping sound plays on the audio device" : "  no audio device opened: the looping sound plays in the silent mixer")
    + (soundStopped ? "; it had STOPPED at the end of a round" : ", still playing at the end of every round"));
for (int s = 0; s < scenes.Length; s++)
{
    var r = results[s];
    Console.WriteLine($"  {scenes[s].Name}:");
    Console.WriteLine($"    CPU per frame, step + draw: median {Figure(r, x => x.FrameCpuUs, "us")}; p99 {Figure(r, x => x.FrameCpuP99Us, "us")}");
    Console.WriteLine($"      of which the loop's step {Figure(r, x => x.StepCpuUs, "us")}, the drawing {Figure(r, x => x.DrawCpuUs, "us")}");
    Console.WriteLine($"    managed bytes per frame: step {Figure(r, x => x.StepBytes, "B")}, draw {Figure(r, x => x.DrawBytes, "B")}");
    Console.WriteLine($"    GPU flush and swap per frame (software GL under Xvfb): {Figure(r, x => x.FlushUs, "us")}");
    Console.WriteLine($"    first frame {Figure(r, x => x.FirstFrameMs, "ms")}; layouts rebuilt while measuring {Figure(r, x => x.LayoutsRebuilt, "")}; gen-0 collections {Figure(r, x => x.Collections, "")}");
}
return 0;

// Each round draws with a renderer of its own, as a Player does: no atlas of another scene is left to free.
RoundResult Measure(Func<HeadlessHost, IDisposable> build)
{
    using var host = new HeadlessHost();
    using var renderer = new UiRenderer(fonts, assets);
    using var scene = build(host);
    var clock = Stopwatch.StartNew();
    Frame(host, renderer, out _, out _, out _, out _, out _);
    double firstFrameMs = clock.Elapsed.TotalMilliseconds;
    for (int i = 1; i < WarmUp; i++) Frame(host, renderer, out _, out _, out _, out _, out _);

    var step = new double[frames];
    var draw = new double[frames];
    var total = new double[frames];
    double flush = 0;
    long stepBytes = 0, drawBytes = 0;
    int gen0 = GC.CollectionCount(0), layouts = renderer.Texts.LayoutsBuilt;
    for (int i = 0; i < frames; i++)
    {
        Frame(host, renderer, out step[i], out draw[i], out double f, out long sb, out long db);
        total[i] = step[i] + draw[i];
        flush += f;
        stepBytes += sb;
        drawBytes += db;
    }
    if (scene is SoundScene { Music.IsPlaying: false }) soundStopped = true;
    return new RoundResult(Median(total) * 1000, Percentile(total, 99) * 1000, Median(step) * 1000, Median(draw) * 1000,
        stepBytes / (double)frames, drawBytes / (double)frames, flush / frames * 1000, firstFrameMs,
        renderer.Texts.LayoutsBuilt - layouts, GC.CollectionCount(0) - gen0);
}

static void Frame(HeadlessHost host, UiRenderer renderer, out double stepCpuMs, out double drawCpuMs, out double flushMs, out long stepAllocated, out long drawAllocated)
{
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    double c0 = ThreadCpuMs();
    host.Step();
    double c1 = ThreadCpuMs();
    long a1 = GC.GetAllocatedBytesForCurrentThread();
    Raylib.BeginDrawing();
    double c2 = ThreadCpuMs();
    renderer.Draw(host.Loop);
    double c3 = ThreadCpuMs();
    long a2 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    Raylib.EndDrawing();
    flushMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    stepCpuMs = c1 - c0;
    drawCpuMs = c3 - c2;
    stepAllocated = a1 - a0;
    drawAllocated = a2 - a1;
}

static IDisposable LoadingScreen(HeadlessHost host)
{
    var panel = FirstScene.Load(host.Loop).UpdatePanel;
    panel.Show("启动游戏", StaticUpdatePanelShowType.Both);
    panel.SetVersion("1.0.3");
    panel.SetProgress(0.64f);
    panel.MsgBoxRetryClose("错误",
        "获取hf.ab失败!, 是否重新获取?\nhttp://127.0.0.1:8080/android/hybrid/hf/hf.ab\nHttpRequestException: Connection refused (127.0.0.1:8080)",
        () => { }, () => { });
    return null;
}

// The sample's start object from its template, as the shell instantiates it, with the shapes over
// its play area and a looping sound played by the Player's mixer, which the caller disposes.
IDisposable GameScreen(HeadlessHost host, bool startRound)
{
    var mixer = new RaylibMixer(host.Loop.Time);
    host.Loop.Audio = mixer;
    // The template's component resolves among the loaded assemblies: load the game's.
    _ = typeof(GameStart).Assembly;
    var template = System.Text.Json.JsonSerializer.Deserialize<ObjectTemplateNode>(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "HFInit.prefab.json")), TemplateJson.Model);
    SceneObject game = null;
    host.LoadScene(() => game = new ObjectTemplate("HFInit", template).Instantiate());
    host.Step(); // the game builds its screen in its first frame
    var area = Find(game, "PlayArea").GetComponent<UiRect>();
    area.SceneObject.AddComponent<ShapeSwarm>().Fill(area, "Images/spinner.png");
    if (startRound) Find(game, "StartButton").GetComponent<Button>().Click();
    var music = game.AddComponent<AudioSource>();
    music.Clip = loopingSound;
    music.Loop = true;
    music.Play();
    soundOnDevice = mixer.HasDevice;
    return new SoundScene(mixer, music);
}

// A 440 Hz tone, 16-bit mono at 44.1 kHz, as a WAV file.
static byte[] ToneWav(int seconds)
{
    const int Rate = 44100;
    int samples = Rate * seconds;
    var wav = new byte[44 + samples * 2];
    var w = new BinaryWriter(new MemoryStream(wav));
    w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(samples * 2);
    for (int i = 0; i < samples; i++) w.Write((short)(MathF.Sin(i * 2 * MathF.PI * 440 / Rate) * 8000));
    return wav;
}

static SceneObject Find(SceneObject obj, string name) =>
    obj.Name == name ? obj : obj.Children.Select(c => Find(c, name)).FirstOrDefault(found => found != null);

static string Figure(List<RoundResult> rounds, Func<RoundResult, double> pick, string unit)
{
    var values = rounds.Select(pick).OrderBy(v => v).ToArray();
    string u = unit.Length > 0 ? " " + unit : "";
    return $"{Median(values):0.#}{u} ({values[0]:0.#}–{values[^1]:0.#})";
}

static double Median(double[] values) => Percentile(values, 50);

static double Percentile(double[] values, int percent)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[Math.Min(sorted.Length - 1, sorted.Length * percent / 100)];
}

static double ThreadCpuMs()
{
    clock_gettime(ThreadCpuClock, out var t);
    // 2 s and 500,000 ns give 2000.5 ms.
    return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
}

[DllImport("libc")]
static extern int clock_gettime(int clock, out TimeSpec time);

[DllImport("libc")]
static extern int setenv(string name, string value, int overwrite);

/// <summary>The mixer of a game screen's round and the looping sound it plays.</summary>
internal sealed record SoundScene(RaylibMixer Mixer, AudioSource Music) : IDisposable
{
    public void Dispose() => Mixer.Dispose();
}

internal readonly record struct RoundResult(
    double FrameCpuUs, double FrameCpuP99Us, double StepCpuUs, double DrawCpuUs, double StepBytes, double DrawBytes,
    double FlushUs, double FirstFrameMs, double LayoutsRebuilt, double Collections);

/// <summary>
/// Filled by clock_gettime, so field order and widths must match the C timespec of 64-bit Linux.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TimeSpec
{
    public long Seconds;
    public long Nanoseconds;
}
