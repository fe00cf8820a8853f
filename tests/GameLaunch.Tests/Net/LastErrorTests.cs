using Microsoft.AspNetCore.Builder;
using Tarnik.Engine;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>The request manager remembers why the last call for a URL failed, without logging it.</summary>
public sealed class LastErrorTests : IDisposable
{
    private readonly RequestServer _server = new();
    private readonly WebRequestMgrFixture _requests = new();
    private readonly LogCapture _log = Log.Capture();

    private HeadlessHost Host => _requests.Host;

    public void Dispose()
    {
        _log.Dispose();
        _requests.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData("missing", "", "HTTP/1.1 404 Not Found")]
    [InlineData("fail", "a=1", "HTTP/1.1 500 Internal Server Error")] // kept under the URL as the caller gave it
    [InlineData("never", "", "Request timeout")]
    public void AFailedCallLeavesItsCauseUnderItsUrl(string path, string query, string cause)
    {
        string url = _server.Url(path);

        Assert.Null(Host.Run(WebRequestMgr.GetAsync(url, query, 1, 1)));

        Assert.Equal(cause, WebRequestMgr.LastError(url));
        Assert.Empty(_log.Lines); // the manager's own texts stay behind ShowLog
    }

    [Theory]
    [InlineData("", "The URL is empty.")]
    [InlineData(null, "The URL is empty.")]
    [InlineData("notaurl", "Invalid URL 'notaurl'.")]
    public void ACallThatCannotBeSentSaysWhy(string url, string cause)
    {
        Assert.Null(Host.Run(WebRequestMgr.GetAsync(url, "", 10, 0)));

        Assert.StartsWith(cause, WebRequestMgr.LastError(url));
    }

    [Fact]
    public void ARejectedCertificateIsTheCause()
    {
        using var certificate = WebRequestMgrHttpTests.SelfSignedLoopback();
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        var tls = LoopbackServer.Start(app => app.MapGet("/hi", () => "secret"), certificate);
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            string url = tls.BaseUrl + "hi";
            Assert.Null(Host.Run(WebRequestMgr.GetAsync(url, "", 10, 0)));
            Assert.Contains("certificate", WebRequestMgr.LastError(url));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
            tls.Dispose();
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    [Fact]
    public void OnlyTheNewestUrlsAreKept()
    {
        // With room for 3, noting "a" again makes the order b, c, a. Adding "d" then pushes out
        // "b", leaving c=3, a=4 and d=5. If a repeated note kept its old place, "a" would be lost
        // instead.
        var errors = new WebRequestMgr.RecentErrors(3);
        errors.Note("a", "1");
        errors.Note("b", "2");
        errors.Note("c", "3");
        errors.Note("a", "4"); // a is the newest now
        errors.Note("d", "5");

        Assert.Equal(3, errors.Count);
        Assert.Null(errors.Find("b"));
        Assert.Equal(["4", "3", "5"], new[] { errors.Find("a"), errors.Find("c"), errors.Find("d") });
    }
}
