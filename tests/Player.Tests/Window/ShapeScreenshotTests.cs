/*
 * Runs the shape-drawing program as a child process, captures its window once the shapes are up,
 * and compares that one capture with positions computed here. Layout.Measure gets the positions by
 * building the same ShapeScene without a window, so both sides have to use the same screen size.
 * Single pixels are checked for the shapes and counts of bright pixels for the text. Mismatches
 * are collected and reported together at the end. ShapeWindow passes the child's printed line from
 * the output callbacks to the waiting test, and ends the child by closing its input.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.Player.Typography;
using Xunit;
using Rect = Tarnik.Engine.UI.Rect;

namespace Tarnik.Player.Tests.Window;

/// <summary>
/// The drawing primitives in a real window under X (tests/ShapeWindow draws <see cref="ShapeScene"/>
/// with the Player's renderer): each is seen where the headless scene lays it out, in its colour.
/// </summary>
public sealed class ShapeScreenshotTests
{
    private const int Width = 1280, Height = 720;

    [SkippableFact]
    public void EachPrimitiveIsDrawnWhereTheSceneLaysItOut()
    {
        string reason = XvfbSession.Unavailable();
        Skip.If(reason != null, $"Real-window test skipped: {reason}.");
        var layout = Layout.Measure();
        using var display = XvfbSession.Start(Width, Height);
        using var window = ShapeWindow.Start(display.Display);
        var origin = window.WaitForOrigin();
        // The circle's colour at its centre is the sign that the scene is on the screen; all
        // checks below read this one capture.
        var shot = WaitForScreen(display, origin, s => Near(s, layout.CircleCenter, ShapeScene.CircleColor));

        var failures = new List<string>();
        // Notes a mismatch instead of throwing, so one run lists all wrong primitives.
        void Expect(string what, Vector2 at, Rgba color)
        {
            if (!Near(shot, at, color)) failures.Add($"{what}: #{shot[(int)at.X, (int)at.Y]:x6} at {at}, expected #{color.R:x2}{color.G:x2}{color.B:x2}");
        }

        var c = layout.CircleCenter;
        float radius = layout.CircleRadius;
        Expect("circle centre", c, ShapeScene.CircleColor);
        Expect("circle, near its edge", c + new Vector2(radius - 8, 0), ShapeScene.CircleColor);
        // Ten pixels past the edge but still in the component's rectangle: a shape that filled the
        // rectangle would colour this point.
        Expect("beside the circle, inside its rectangle", c + new Vector2(radius + 10, 0), Rgba.Black);

        var box = layout.Box;
        Expect("outline, left side", new(box.X + 3, box.Center.Y), ShapeScene.OutlineColor);
        Expect("outline, bottom side", new(box.Center.X, box.Bottom - 3), ShapeScene.OutlineColor);
        Expect("inside the outline", box.Center, Rgba.Black);

        // The two samples bound the band, which lies inward from the radius: 4 pixels in it is
        // still drawn, 20 pixels in it has ended.
        Expect("ring", layout.RingCenter + new Vector2(0, layout.RingRadius - 4), ShapeScene.RingColor);
        Expect("inside the ring", layout.RingCenter + new Vector2(0, layout.RingRadius - 20), Rgba.Black);

        var (from, to) = (layout.LineFrom, layout.LineTo);
        Expect("line, middle", (from + to) / 2, ShapeScene.LineColor);
        Expect("beside the line", (from + to) / 2 + new Vector2(0, 30), Rgba.Black);

        // The measured rectangle is the one before turning. The ends are therefore looked for 140
        // pixels above and below its centre, and its former left end has to show the background.
        var turned = layout.Turned;
        Expect("turned image, top end", new(turned.Center.X, turned.Center.Y - 140), ShapeScene.TurnedColor);
        Expect("turned image, bottom end", new(turned.Center.X, turned.Center.Y + 140), ShapeScene.TurnedColor);
        Expect("where the image lay before it turned", new(turned.X + 10, turned.Center.Y), Rgba.Black);

        // The picture file is white on its left half and black on its right, so a turned picture
        // shows them swapped. Tinting multiplies the colours, which leaves black as it is.
        var picture = layout.Picture;
        Expect("tinted white half, turned to the right", new(picture.Right - 20, picture.Center.Y), ShapeScene.TintColor);
        Expect("black half, turned to the left", new(picture.X + 20, picture.Center.Y), Rgba.Black);
        // Sampled on the outermost column, where texture filtering that wraps around would mix in
        // the opposite, white edge.
        Expect("the black half's outer edge, without the white edge blended in", new(picture.X, picture.Center.Y), Rgba.Black);

        var panel = layout.ClipPanel;
        Expect("clipping panel", new(panel.X + 20, panel.Y + 10), ShapeScene.ClipColor);
        Expect("child inside the panel", new(panel.Right - 20, layout.Clipped.Center.Y), ShapeScene.ClippedColor);
        Expect("child past the panel: cut away", new(panel.Right + 20, layout.Clipped.Center.Y), Rgba.Black);

        var text = layout.Measured;
        // The strips beside and below the box have to be free of ink, which shows that the text
        // was not measured too small. For a box at (100, 500) of 300×40 they cover X 402 to 461
        // and Y 541 to 560.
        int inside = BrightPixels(shot, text), right = BrightPixels(shot, new Rect(text.Right + 2, text.Y - 10, 60, text.Height + 20));
        int below = BrightPixels(shot, new Rect(text.X - 10, text.Bottom + 1, text.Width + 20, 20));
        if (inside < 200) failures.Add($"text: {inside} bright pixels inside its measured box {text}");
        if (right + below > 0) failures.Add($"text: {right} bright pixels right of its measured box {text}, {below} below it");
        // The opposite check, against a box measured too wide: with a size of 40 and a right end
        // at 400, ink has to reach at least X 390. The -1 for no ink fails too.
        if (RightmostBright(shot, text) < text.Right - ShapeScene.MeasuredSize / 4)
            failures.Add($"text: its ink ends at {RightmostBright(shot, text)}, well short of the measured width's end {text.Right}");

        if (failures.Count > 0)
        {
            shot.SavePpm(Path.Combine(AppContext.BaseDirectory, "failed-shapes.ppm"));
            Assert.Fail(string.Join("\n", failures));
        }
    }

    /// <summary>
    /// The pixel holds red, green and blue from the high byte down. Each channel has to differ by
    /// less than 40: 200 against 239 is near, 200 against 240 is not.
    /// </summary>
    private static bool Near(ScreenCapture shot, Vector2 at, Rgba color)
    {
        uint p = shot[(int)at.X, (int)at.Y];
        const int Tolerance = 40;
        return Math.Abs((int)(p >> 16) - color.R) < Tolerance && Math.Abs((int)((p >> 8) & 0xFF) - color.G) < Tolerance && Math.Abs((int)(p & 0xFF) - color.B) < Tolerance;
    }

    private static int BrightPixels(ScreenCapture shot, Rect area)
    {
        int count = 0;
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(shot.Height, (int)area.Bottom); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(shot.Width, (int)area.Right); x++)
                if (shot.Luma(x, y) > 120) count++;
        return count;
    }

    /// <summary>
    /// Scans columns from the right edge leftwards and stops at the first with a pixel above 120,
    /// or gives -1 when there is none.
    /// </summary>
    private static int RightmostBright(ScreenCapture shot, Rect area)
    {
        for (int x = (int)area.Right; x >= (int)area.X; x--)
            for (int y = (int)area.Y; y < (int)area.Bottom; y++)
                if (shot.Luma(x, y) > 120) return x;
        return -1;
    }

    /// <summary>Captures the window until <paramref name="ready"/> holds (frames may be slow on a busy machine) or 10 s passed.</summary>
    private static ScreenCapture WaitForScreen(XvfbSession display, (int X, int Y) origin, Func<ScreenCapture, bool> ready)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var shot = ScreenCapture.Take(display.Display, origin.X, origin.Y, Width, Height);
            if (ready(shot) || clock.Elapsed > TimeSpan.FromSeconds(10)) return shot;
            Thread.Sleep(100);
        }
    }

    /// <summary>Where the headless scene puts each primitive, in canvas units (the screen's pixels at 1280×720).</summary>
    private sealed record Layout(
        Vector2 CircleCenter, float CircleRadius, Rect Box, Vector2 RingCenter, float RingRadius, Vector2 LineFrom, Vector2 LineTo,
        Rect Turned, Rect Picture, Rect ClipPanel, Rect Clipped, Rect Measured)
    {
        public static Layout Measure()
        {
            App.ScreenWidth = Width;
            App.ScreenHeight = Height;
            using var host = new HeadlessHost();
            ShapeScene s = null;
            // The callback sets s while LoadScene runs, so s may be read only after that call.
            host.LoadScene(() => s = ShapeScene.Build(new FontMetrics(new Lazy<FontSet>(() => FontSet.Load()))));
            Rect R(Component c) => c.GetComponent<UiRect>().GetRect();
            var ring = s.Ring.GetComponent<Circle>();
            return new Layout(s.Circle.Center, s.Circle.Radius, R(s.Outline), ring.Center, ring.Radius, s.Line.DrawnFrom, s.Line.DrawnTo,
                R(s.Turned), R(s.TintedPicture), s.ClipPanel.GetRect(), R(s.Clipped), R(s.Measured));
        }
    }

    /// <summary>tests/ShapeWindow in its own process; it draws until its standard input is closed.</summary>
    private sealed class ShapeWindow : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Completed by the first line that reports the shapes; continuations run asynchronously so
        /// that they do not hold up the output callback.
        /// </summary>
        private readonly TaskCompletionSource<string> _shown = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Text.StringBuilder _output = new();

        private ShapeWindow(Process process)
        {
            _process = process;
            // Handlers are attached before reading begins, so no line is missed. Both streams are
            // drained, since a full pipe would block the child.
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public static ShapeWindow Start(string display)
        {
            // The program is found in a sibling folder with the same last name: from
            // /out/Player.Tests/debug/ the path is /out/ShapeWindow/debug/Tarnik.ShapeWindow.dll.
            var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string dll = Path.Combine(own.Parent!.Parent!.FullName, "ShapeWindow", own.Name, "Tarnik.ShapeWindow.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = display;
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(dll);
            return new ShapeWindow(Process.Start(start)!);
        }

        public (int X, int Y) WaitForOrigin()
        {
            Assert.True(_shown.Task.Wait(TimeSpan.FromSeconds(60)), $"the shape window did not draw:\n{Output}");
            var m = Regex.Match(_shown.Task.Result, @"at (-?\d+),(-?\d+)");
            return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }

        private string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        private void Add(string line)
        {
            // A null line marks the end of a stream. The two streams call in from other threads,
            // hence the lock that Output takes as well.
            if (line == null) return;
            lock (_output) _output.AppendLine(line);
            if (line.StartsWith("shapes drawn at ", StringComparison.Ordinal)) _shown.TrySetResult(line);
        }

        public void Dispose()
        {
            // The end of input makes the child leave its drawing loop and clean up; it is killed
            // only if that takes over 10 s.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
