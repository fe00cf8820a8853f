/*
 * Compares speed and peak memory of one large download through the request manager and through a
 * plain HttpClient. Run, in the parent process, starts the program again for each mode through
 * RunChild while the parent's server keeps answering. The child repeats the download in Child and
 * prints one RESULT line, which RunChild parses. The argument order and the format of that line
 * are the contract between the two processes.
 */
using System.Diagnostics;
using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Bench.Request;

/// <summary>
/// A large body through the request manager against a bare HttpClient reading it into one buffer
/// sized from Content-Length. Each case runs in its own child process so its peak memory is its own.
/// </summary>
internal static class LargeBodyBench
{
    private const int Rounds = 5;

    public static void Run(BenchServer server, int length)
    {
        Console.WriteLine($"== {length / (1024 * 1024)} MB body, each case in its own process ==");
        var manager = RunChild("manager", server, length);
        var bare = RunChild("bare", server, length);
        Console.WriteLine("case              MB/s (best)   peak above idle   × body");
        Print("request manager", manager, length);
        Print("bare HttpClient", bare, length);
        Console.WriteLine($"manager throughput / bare: {manager.MegabytesPerSecond / bare.MegabytesPerSecond:P0} (target ≥ 80%)");
        Console.WriteLine();
    }

    /// <summary>Runs in the child: downloads the body <see cref="Rounds"/> times and prints the figures.</summary>
    public static void Child(string mode, string url, string smallUrl, int length)
    {
        // Either factory already fetches the small body, so the first connection and much of the
        // JIT work are done before round one. A mode other than "manager" selects the bare client.
        Func<byte[]> download = mode == "manager" ? ManagerDownloader(smallUrl, url) : BareDownloader(smallUrl, url);
        double bestSeconds = double.MaxValue;
        long peak = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // The order matters: garbage goes first, then the peak is reset, then the idle size is
            // read. With 60 MB idle and a peak of 165 MB the round counts 105 MB.
            Memory.CollectAll();
            Memory.ResetPeak();
            long idle = Memory.ResidentBytes;
            var clock = Stopwatch.StartNew();
            byte[] body = download();
            // The best time and the highest peak are kept separately and may come from different
            // rounds.
            bestSeconds = Math.Min(bestSeconds, clock.Elapsed.TotalSeconds);
            peak = Math.Max(peak, Memory.PeakResidentBytes - idle);
            if (body?.Length != length) throw new InvalidOperationException($"got {body?.Length} bytes instead of {length}");
        }
        // Spaces separate the fields, and both processes format and parse in their current
        // culture, so change this line together with RunChild. 100 MB in 0.05 s prints as 2000.0
        // MB/s.
        Console.WriteLine($"RESULT {length / (1024.0 * 1024.0) / bestSeconds:F1} {peak}");
    }

    private static Func<byte[]> ManagerDownloader(string smallUrl, string url)
    {
        // The host is not disposed here because the returned delegate keeps using it for each
        // round.
        var host = new HeadlessHost(); // frames with the default 1 ms pause, like a busy game loop
        host.Run(WebRequestMgr.GetAsync(smallUrl, "", 10, 0));
        return () => host.Run(WebRequestMgr.GetAsync(url, "", 60, 0), TimeSpan.FromMinutes(2));
    }

    private static Func<byte[]> BareDownloader(string smallUrl, string url)
    {
        var client = new HttpClient(new SocketsHttpHandler());
        async Task<byte[]> Fetch(string address)
        {
            // Returns once the headers are in, so HttpClient does not buffer the body itself and
            // the array below is its only full copy.
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            // Skips zeroing, since the read overwrites the whole array. A missing Content-Length
            // throws, and one above int.MaxValue throws instead of wrapping.
            var buffer = GC.AllocateUninitializedArray<byte>(checked((int)response.Content.Headers.ContentLength!.Value));
            await using var stream = await response.Content.ReadAsStreamAsync();
            // Throws if the stream ends early, so a returned buffer is always full.
            await stream.ReadExactlyAsync(buffer);
            return buffer;
        }
        Fetch(smallUrl).GetAwaiter().GetResult();
        return () => Fetch(url).GetAwaiter().GetResult();
    }

    private static (double MegabytesPerSecond, long PeakBytes) RunChild(string mode, BenchServer server, int length)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; a native launcher already is the program.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            start.ArgumentList.Add(typeof(LargeBodyBench).Assembly.Location);
        // The entry point reads these by position: mode, large URL, small URL, length.
        foreach (string arg in new[] { "--child", mode, server.Url("big"), server.Url("small"), length.ToString() })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        // Reads up to the end of the output before waiting for the exit; the other way round, a
        // child blocked on a full pipe would never exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Other output of the child is ignored; without a RESULT line the exception carries the
        // exit code and all that was printed.
        string line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT "))
            ?? throw new InvalidOperationException($"{mode} child failed (exit {child.ExitCode}): {output}");
        string[] parts = line.Split(' ');
        return (double.Parse(parts[1]), long.Parse(parts[2]));
    }

    /// <summary>
    /// The last column divides the extra memory by the body size, so 1.00 means one full copy of
    /// the body.
    /// </summary>
    private static void Print(string name, (double MegabytesPerSecond, long PeakBytes) figures, int length) =>
        Console.WriteLine($"{name,-16} {figures.MegabytesPerSecond,12:F0} {figures.PeakBytes / (1024.0 * 1024.0),14:F1} MB {figures.PeakBytes / (double)length,8:F2}");
}
