using Microsoft.AspNetCore.Builder;
using Tarnik.Engine.Http;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Engine.Tests.Http;

public sealed class UrlRequestOperationTests : IDisposable
{
    // "/held" answers only once the test releases it, so a handler can be added before the end.
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackServer _server;
    private readonly HeadlessHost _host;

    public UrlRequestOperationTests()
    {
        // Started before the host installs its main-thread context.
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/hi", () => "hi");
            app.MapGet("/held", async () => { await _release.Task; return "held"; });
        });
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void CompletionRunsOnTheMainThreadDuringAFrame()
    {
        using var request = UrlRequest.Get(_server.BaseUrl + "held");
        var operation = request.Send();
        int? threadId = null;
        operation.Completed += _ => threadId = Environment.CurrentManagedThreadId;
        _release.SetResult();

        // The end posts the handler to the main thread; only a frame runs it.
        Assert.True(SpinWait.SpinUntil(() => _host.Loop.Context.Pending > 0, TimeSpan.FromSeconds(10)));
        Assert.True(operation.IsDone);
        Assert.Null(threadId);

        _host.RunUntil(() => threadId != null);
        Assert.Equal(_host.Loop.Context.ThreadId, threadId);
    }

    [Fact]
    public void HandlerAddedAfterCompletionRunsAtOnce()
    {
        using var request = UrlRequest.Get(_server.BaseUrl + "hi");
        var operation = request.Send();
        _host.RunUntil(() => request.IsDone);
        // Runs one more frame after the request is done, so the handler below is added late.
        _host.Step();

        int calls = 0;
        operation.Completed += op => { Assert.Same(operation, op); calls++; };
        // Checked before any further frame, then again after two frames to show that the handler
        // is not called twice.
        Assert.Equal(1, calls);
        _host.RunFrames(2);
        Assert.Equal(1, calls);
    }
}
