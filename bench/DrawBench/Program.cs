/*
 * Times the UI renderer on one fixed scene: it builds the scene, opens a window, warms up,
 * measures, then sorts and prints. Frame, a local function sharing host and renderer with the main
 * path, runs one loop step and one draw and returns their costs through out parameters. The
 * display must exist before the window opens, and the renderer must be created after the window
 * and disposed before it closes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnik.Engine;
using Tarnik.GameLaunch;
using Tarnik.Player;
using Tarnik.Player.Rendering;
using Tarnik.Player.Scene;
using Tarnik.Player.Typography;
using Tarnik.Testing;

// Draws the loading screen with the retry prompt open at 1280x720 and reports the CPU time of
// drawing one frame and the managed bytes an unchanged frame allocates. Runs on DISPLAY, or on
// a private Xvfb when DISPLAY is unset.
const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
const int Width = 1280, Height = 720, WarmUp = 120, Frames = 3000;

using var display = XvfbSession.Start(Width, Height);
// Goes through libc because on Unix Environment.SetEnvironmentVariable changes only .NET's own
// copy, which native code calling getenv does not see.
setenv("DISPLAY", display.Display, 1);

App.ScreenWidth = Width;
App.ScreenHeight = Height;
Log.ToConsole = false;
using var host = new HeadlessHost();
var scene = FirstScene.Load(host.Loop);
var panel = scene.UpdatePanel;
panel.Show("启动游戏", StaticUpdatePanelShowType.Both);
panel.SetVersion("1.0.3");
panel.SetProgress(0.64f);
panel.MsgBoxRetryClose("错误",
    "获取hf.ab失败!, 是否重新获取?\nhttp://127.0.0.1:8080/android/hybrid/hf/hf.ab\nHttpRequestException: Connection refused (127.0.0.1:8080)",
    () => { }, () => { });

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "DrawBench");
// Zero lifts the frame cap, so EndDrawing adds no pacing sleep to the flush time.
Raylib.SetTargetFPS(0);
var renderer = new UiRenderer(FontSet.Load(), Path.Combine(AppContext.BaseDirectory, "Assets"));

var clock = Stopwatch.StartNew();
Frame(out _, out _, out _, out _, out _);
double firstFrameMs = clock.Elapsed.TotalMilliseconds;
// Starts at 1 because the first frame, timed above, counts as one of the 120.
for (int i = 1; i < WarmUp; i++) Frame(out _, out _, out _, out _, out _);

var draw = new double[Frames];
var drawCpu = new double[Frames];
var flush = new double[Frames];
long drawBytes = 0, stepBytes = 0;
int gen0 = GC.CollectionCount(0);
int layouts = renderer.Texts.LayoutsBuilt;
for (int i = 0; i < Frames; i++)
{
    Frame(out draw[i], out flush[i], out long d, out long s, out drawCpu[i]);
    drawBytes += d;
    stepBytes += s;
}
int collections = GC.CollectionCount(0) - gen0;
int layoutsRebuilt = renderer.Texts.LayoutsBuilt - layouts;
renderer.Dispose(); // its textures go before the window's GL context
Raylib.CloseWindow();

// The percentiles below index the sorted arrays: 1500 for the median, 2970 for p99. flush is only
// averaged, so it stays unsorted.
Array.Sort(draw);
Array.Sort(drawCpu);
Console.WriteLine($"DrawBench: update panel with retry prompt at {Width}x{Height}, {Frames} frames after {WarmUp} warm-up frames");
Console.WriteLine($"  first frame (rasterise glyphs, lay out texts): {firstFrameMs:F1} ms");
Console.WriteLine($"  draw CPU time per frame (thread CPU clock): mean {drawCpu.Average() * 1000:F1} us, median {drawCpu[Frames / 2] * 1000:F1} us, p99 {drawCpu[Frames * 99 / 100] * 1000:F1} us");
Console.WriteLine($"  draw wall time per frame: mean {draw.Average() * 1000:F1} us, median {draw[Frames / 2] * 1000:F1} us, p99 {draw[Frames * 99 / 100] * 1000:F1} us");
Console.WriteLine($"  GPU flush and swap per frame (software GL under Xvfb): mean {flush.Average():F2} ms");
Console.WriteLine($"  managed bytes allocated per unchanged frame: draw {drawBytes / (double)Frames:F1}, loop step {stepBytes / (double)Frames:F1}");
Console.WriteLine($"  layouts rebuilt while measuring: {layoutsRebuilt}; gen-0 collections: {collections}");
return 0;

void Frame(out double drawMs, out double flushMs, out long drawAllocated, out long stepAllocated, out double drawCpuMs)
{
    // The byte readings split the frame into step (a0 to a1) and draw (a1 to a2). The draw share
    // also covers BeginDrawing, which both draw clocks leave out.
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    host.Step();
    long a1 = GC.GetAllocatedBytesForCurrentThread();
    Raylib.BeginDrawing();
    double c0 = ThreadCpuMs();
    long t0 = Stopwatch.GetTimestamp();
    renderer.Draw(host.Loop);
    long t1 = Stopwatch.GetTimestamp();
    drawCpuMs = ThreadCpuMs() - c0;
    long a2 = GC.GetAllocatedBytesForCurrentThread();
    Raylib.EndDrawing();
    long t2 = Stopwatch.GetTimestamp();
    stepAllocated = a1 - a0;
    drawAllocated = a2 - a1;
    // Ticks to milliseconds: at a frequency of 1e9, 50,000 ticks give 0.05 ms, printed as 50.0 us.
    drawMs = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    flushMs = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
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

/// <summary>
/// Filled by clock_gettime, so field order and widths must match the C timespec of 64-bit Linux.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TimeSpec
{
    public long Seconds;
    public long Nanoseconds;
}
