using Microsoft.AspNetCore.Builder;
using Tarnik.Engine;
using Tarnik.Engine.Http;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Net;

public sealed class UtilityAwaiterTests : IDisposable
{
    private readonly RequestServer _server = new();
    private readonly WebRequestMgrFixture _requests = new();

    private HeadlessHost Host => _requests.Host;

    public void Dispose()
    {
        _requests.Dispose();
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
            return (request.Result, request.Error, Environment.CurrentManagedThreadId);
        }

        var ok = Host.Run(Download(_server.Url("ok")));
        Assert.Equal((UrlRequestResult.Success, null, Host.Loop.Context.ThreadId), ok);
        var missing = Host.Run(Download(_server.Url("missing")));
        Assert.Equal((UrlRequestResult.ProtocolError, "HTTP/1.1 404 Not Found", Host.Loop.Context.ThreadId), missing);
    }

    [Fact]
    public void AwaiterOfACompletedOperationIsCompleteAtOnce()
    {
        using var request = UrlRequest.Get(_server.Url("ok"));
        var operation = request.Send();
        Host.RunUntil(() => request.IsDone);
        Host.Step();
        Assert.True(Utility.GetAwaiter(operation).IsCompleted);
    }
}
