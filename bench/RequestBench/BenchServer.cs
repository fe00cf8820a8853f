using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Testing;

namespace Tarnik.Bench.Request;

/// <summary>
/// Loopback server of the benchmark: /small answers 1 KB, /big answers the large body with its
/// Content-Length, /hold answers only when <see cref="ReleaseHeld"/> is called.
/// </summary>
internal sealed class BenchServer : IDisposable
{
    private static readonly byte[] s_small = new byte[1024];
    private readonly LoopbackServer _server;
    private readonly byte[] _big;
    private TaskCompletionSource _gate = NewGate();
    private int _held;

    public BenchServer(int bigLength)
    {
        _big = new byte[bigLength];
        new Random(1).NextBytes(_big);
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/small", () => Results.Bytes(s_small));
            app.MapGet("/big", () => Results.Bytes(_big));
            app.MapGet("/hold", async () =>
            {
                var gate = _gate.Task;
                Interlocked.Increment(ref _held);
                await gate;
                return Results.Bytes(s_small);
            });
        });
    }

    public string Url(string path) => _server.BaseUrl + path;

    /// <summary>Number of /hold requests that reached the server since the last release.</summary>
    public int Held => Volatile.Read(ref _held);

    public void ReleaseHeld()
    {
        var gate = _gate;
        _gate = NewGate();
        Volatile.Write(ref _held, 0);
        gate.SetResult();
    }

    public void Dispose() => _server.Dispose();

    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
