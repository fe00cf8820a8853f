using Tarnik.Bench.Request;
using Tarnik.Engine;

// Benchmark of the request manager and the engine HTTP client; prints its figures.
// Usage: dotnet run -c Release --project bench/RequestBench [-- --body-mb N]
const int DefaultBodyMegabytes = 100;

if (args.Length >= 5 && args[0] == "--child")
{
    Log.ToConsole = false;
    LargeBodyBench.Child(args[1], args[2], args[3], int.Parse(args[4]));
    return;
}

int bodyMegabytes = args.Length >= 2 && args[0] == "--body-mb" ? int.Parse(args[1]) : DefaultBodyMegabytes;
Log.ToConsole = false;
using var server = new BenchServer(bodyMegabytes * 1024 * 1024);
IdleFrameBench.Run(server);
ConcurrentGetBench.Run(server);
LargeBodyBench.Run(server, bodyMegabytes * 1024 * 1024);
