/*
 * Measures the request manager under load in two ways. PassCost parks N requests at the server's
 * /hold route and times frames while none of them can finish; the two burst methods time 1,000
 * small downloads, once through the manager and once through a plain HttpClient. Run calls each
 * measurement once for warm-up and then prints the figures. The cases share one server, and
 * PassCost must release its held requests before it returns, because the next call counts arrivals
 * from zero.
 */
using System.Diagnostics;
using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Bench.Request;

/// <summary>
/// Per-frame pass cost for several numbers of running requests, and 1,000 GETs started in one
/// frame through the manager against a bare HttpClient doing the same downloads.
/// </summary>
internal static class ConcurrentGetBench
{
    private const int Burst = 1000;

    public static void Run(BenchServer server)
    {
        Console.WriteLine("== Per-frame pass cost with N running requests ==");
        Console.WriteLine("      N   frame µs   ns per entry");
        PassCost(server, 1000); // warm-up: JIT and connections
        foreach (int running in new[] { 1, 250, 500, 1000, 2000, 4000 })
        {
            double frame = PassCost(server, running);
            // The frame time arrives in nanoseconds and covers the whole frame, so the last column
            // also spreads the fixed frame cost over the entries: 50,000 ns with 1000 running
            // prints 50.00 µs and 50.0 ns.
            Console.WriteLine($"{running,7} {frame / 1000,10:F2} {frame / running,14:F1}");
        }
        Console.WriteLine();

        Console.WriteLine($"== {Burst} GETs of 1 KB started in one frame ==");
        ManagerBurst(server); // warm-up: connections and JIT
        BareBurst(server);
        var manager = new List<double>();
        var bare = new List<double>();
        int frames = 0;
        for (int round = 0; round < 5; round++)
        {
            var (ms, f) = ManagerBurst(server);
            manager.Add(ms);
            frames = f;
            bare.Add(BareBurst(server));
        }
        // Sorting in place makes index 0 the best and index 2 the median of five rounds; another
        // round count needs another median index.
        manager.Sort();
        bare.Sort();
        Console.WriteLine($"request manager: median {manager[2],7:F1} ms, best {manager[0],7:F1} ms ({frames} frames back to back in the last round; all {Burst} completed)");
        Console.WriteLine($"bare HttpClient: median {bare[2],7:F1} ms, best {bare[0],7:F1} ms");
        Console.WriteLine($"manager / bare (median): {manager[2] / bare[2]:F2}");
        Console.WriteLine();
    }

    private static double PassCost(BenchServer server, int running)
    {
        using var host = new HeadlessHost { FrameInterval = TimeSpan.Zero };
        int completed = 0;
        for (int i = 0; i < running; i++)
            WebRequestMgr.Get(server.Url("hold"), "", _ => completed++, 0, 0);
        // Timing may start only when the server holds all the requests, otherwise the frames would
        // be measured with fewer in flight. No frames run in this loop, so it relies on the
        // requests going out without them.
        var wait = Stopwatch.StartNew();
        while (server.Held < running)
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"only {server.Held} of {running} requests arrived");
            Thread.Sleep(5);
        }
        // Best of several rounds: other processes and the thread pool add noise, never speed.
        const int frames = 500;
        // Holds the lowest cost per frame so far: a round of 500 frames that takes 1 ms counts as
        // 2000 ns.
        double nanoseconds = double.MaxValue;
        for (int round = 0; round < 20; round++)
        {
            var clock = Stopwatch.StartNew();
            host.RunFrames(frames);
            nanoseconds = Math.Min(nanoseconds, clock.Elapsed.TotalNanoseconds / frames);
        }

        // Opens the gate for all held requests and sets the server's count back to 0. The frames
        // that follow deliver the results, and the last wait lets the manager switch itself off
        // before the host is disposed.
        server.ReleaseHeld();
        host.RunUntil(() => completed == running, TimeSpan.FromSeconds(60));
        host.RunUntil(() => !WebRequestMgr.Instance.Enabled);
        return nanoseconds;
    }

    private static (double Milliseconds, int Frames) ManagerBurst(BenchServer server)
    {
        // A zero interval keeps the host's pause between frames out of the measured time.
        using var host = new HeadlessHost { FrameInterval = TimeSpan.Zero };
        int completed = 0, failed = 0;
        string url = server.Url("small");
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Burst; i++)
            WebRequestMgr.Get(url, "", bytes =>
            {
                // A null result counts as failed too, since its length compares unequal to 1024.
                // The request still counts as completed, so a failure ends the wait and is
                // reported after it instead of running into the timeout.
                if (bytes?.Length != 1024) failed++;
                completed++;
            }, 30, 0);
        int frames = host.RunUntil(() => completed == Burst, TimeSpan.FromSeconds(60));
        double ms = clock.Elapsed.TotalMilliseconds;
        if (failed > 0) throw new InvalidOperationException($"{failed} of {Burst} requests failed");
        return (ms, frames);
    }

    /// <summary>
    /// One client serves all rounds, so connections opened in the warm-up can be used again.
    /// </summary>
    private static readonly HttpClient s_bare = new(new SocketsHttpHandler());

    private static double BareBurst(BenchServer server)
    {
        string url = server.Url("small");
        var clock = Stopwatch.StartNew();
        // Select is lazy; WhenAll walks the sequence and thereby starts all the downloads before
        // the first wait.
        var bodies = Task.WhenAll(Enumerable.Range(0, Burst).Select(_ => s_bare.GetByteArrayAsync(url))).GetAwaiter().GetResult();
        double ms = clock.Elapsed.TotalMilliseconds;
        if (bodies.Any(b => b.Length != 1024)) throw new InvalidOperationException("a bare download failed");
        return ms;
    }
}
