/*
 * Finds out what a request manager with nothing to do adds to each frame. Run times the same
 * one-object scene in two separate hosts, first with no request made and then after one finished
 * download, and prints the difference.
 */
using System.Diagnostics;
using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Bench.Request;

/// <summary>Frame cost of an empty scene, with and without an idle request manager.</summary>
internal static class IdleFrameBench
{
    private const int Frames = 2_000_000;

    public static void Run(BenchServer server)
    {
        Console.WriteLine("== Idle request manager: cost per frame ==");
        double without, with;
        using (var host = new HeadlessHost())
        {
            new SceneObject("Scene");
            without = NanosecondsPerFrame(host);
        }
        using (var host = new HeadlessHost())
        {
            new SceneObject("Scene");
            host.Run(WebRequestMgr.GetAsync(server.Url("small"), "", 10, 0));
            // Waits for the manager to disable itself after its result; measured earlier, the
            // frames would include its active state.
            host.RunUntil(() => !WebRequestMgr.Instance.Enabled);
            with = NanosecondsPerFrame(host);
            Console.WriteLine($"manager component enabled after its last result: {WebRequestMgr.Instance.Enabled}");
        }
        Console.WriteLine($"frame without manager:      {without,8:F1} ns");
        Console.WriteLine($"frame with idle manager:    {with,8:F1} ns   (difference {with - without:+0.0;-0.0} ns)");
        Console.WriteLine();
    }

    private static double NanosecondsPerFrame(HeadlessHost host)
    {
        // Unmeasured frames first, so that one-time costs such as JIT compilation weigh less on
        // the timed rounds.
        host.RunFrames(10_000);
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var clock = Stopwatch.StartNew();
            host.RunFrames(Frames);
            // The fastest of three rounds counts, as outside noise can only make a round slower.
            best = Math.Min(best, clock.Elapsed.TotalNanoseconds / Frames);
        }
        return best;
    }
}
