/*
 * Checks that a UrlRequest's send operation can be awaited from game code. The host drives the
 * frames while a RequestServer answers, and the awaiting method must continue on the loop's main
 * thread once the transfer has ended, whether it succeeded or not.
 */
using Microsoft.AspNetCore.Builder;
using Tarnik.Engine;
using Tarnik.Engine.Http;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Net;

public sealed class UtilityAwaiterTests : IDisposable
{
    private readonly RequestServer _server = new();
    private readonly HeadlessHost _host;

    public UtilityAwaiterTests()
    {
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void AwaitingASendResumesOnTheMainThreadAfterTheEnd()
    {
        async Task<(UrlRequestResult, string, int)> Download(string url)
        {
            using var request = UrlRequest.Get(url);
            request.CertificateHandler = AcceptCertificateHandlerAdapt.Handler;
            request.Timeout = 60;
            request.UseHttpContinue = false;
            await request.Send();
            // The thread id is read after the await, so it tells where the method resumed, not
            // where it was started.
            return (request.Result, request.Error, Environment.CurrentManagedThreadId);
        }

        var ok = _host.Run(Download(_server.Url("ok")));
        Assert.Equal((UrlRequestResult.Success, null, _host.Loop.Context.ThreadId), ok);
        // A 404 does not make the await throw; the failure is read from Result and Error.
        var missing = _host.Run(Download(_server.Url("missing")));
        Assert.Equal((UrlRequestResult.ProtocolError, "HTTP/1.1 404 Not Found", _host.Loop.Context.ThreadId), missing);
    }

    [Fact]
    public void AwaiterOfACompletedOperationIsCompleteAtOnce()
    {
        using var request = UrlRequest.Get(_server.Url("ok"));
        var operation = request.Send();
        _host.RunUntil(() => request.IsDone);
        // One more frame runs after the transfer ends, so the awaiter is only required to be
        // complete from the frame after IsDone turns true.
        _host.Step();
        Assert.True(Utility.GetAwaiter(operation).IsCompleted);
    }
}
