using Tarnik.Engine;
using Tarnik.Engine.Http;
using Xunit;
using ItemType = Tarnik.GameLaunch.WebRequestMgr.WebRequestItem.WebRequestItemType;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>One item driven by hand, as the manager drives it.</summary>
public sealed class WebRequestItemTests : IDisposable
{
    private readonly RequestServer _server = new();
    private readonly WebRequestMgrFixture _requests = new();

    private HeadlessHost Host => _requests.Host;

    public void Dispose()
    {
        _requests.Dispose();
        _server.Dispose();
    }

    private void RunToEnd(WebRequestMgr.WebRequestItem item) => Host.RunUntil(() =>
    {
        item.Update();
        return item.IsDone;
    });

    [Fact]
    public void BuildFailureIsRecordedBeforeStartAsyncReturns()
    {
        var item = WebRequestMgr.WebRequestItem.Get();
        // The number 42 is not a form dictionary, so building the request fails inside StartAsync.
        // The exception is turned into Error and the item is already done, with no Update needed
        // to notice it.
        item.StartAsync(_server.Url("ok"), 42, ItemType.PostForm, 10);

        Assert.True(item.IsDone);
        Assert.Null(item.ResultBytes);
        Assert.Equal($"VeltWebRequest异常: type=PostForm url={_server.Url("ok")} exception=System.ArgumentException: " +
                     "The form data is not a string-to-string dictionary. (Parameter 'data')", item.Error);
        item.Clear();
    }

    [Fact]
    public void StartAsyncOnAFailedItemResetsItsState()
    {
        var item = WebRequestMgr.WebRequestItem.Get();
        item.StartAsync(_server.Url("fail"), "", ItemType.Get);
        RunToEnd(item);
        Assert.Contains("HTTP/1.1 500 Internal Server Error", item.Error);

        // Clear comes before the second start, and the checks right after StartAsync show that
        // neither the old error nor the done flag carries over into the new request.
        item.Clear();
        item.StartAsync(_server.Url("ok"), "", ItemType.Get);
        Assert.False(item.IsDone);
        Assert.Equal("", item.Error);
        Assert.Null(item.ResultBytes);
        RunToEnd(item);
        Assert.Equal("", item.Error);
        Assert.Equal("ok"u8.ToArray(), item.ResultBytes);
        item.Release();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(10, 10)]
    public void TimeOutIsSetOnlyWhenPositive(int timeOutLimit, int expected)
    {
        var item = WebRequestMgr.WebRequestItem.Get();
        item.StartAsync(_server.Url("ok"), "", ItemType.Get, timeOutLimit);
        var request = item.Request;
        Assert.Equal(expected, request.Timeout);
        Assert.Same(AcceptCertificateHandlerAdapt.Handler, request.CertificateHandler);
        RunToEnd(item);
        item.Release();
    }

    [Fact]
    public void PoolHandsOutTheOldestIdleItem()
    {
        // Items released by earlier tests may still be in the static pool, and would be handed out
        // ahead of a and b.
        WebRequestMgr.WebRequestItem.Cache.Clear();
        var a = WebRequestMgr.WebRequestItem.Get();
        var b = WebRequestMgr.WebRequestItem.Get();
        Assert.NotSame(a, b);
        a.Release();
        b.Release();
        // The pool works first in, first out: a was released before b, so it returns first. Once
        // both are out, the third Get has to make a new item.
        Assert.Same(a, WebRequestMgr.WebRequestItem.Get());
        Assert.Same(b, WebRequestMgr.WebRequestItem.Get());
        var c = WebRequestMgr.WebRequestItem.Get();
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
    }
}
