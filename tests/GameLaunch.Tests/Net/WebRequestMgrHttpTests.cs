using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using System.Text;
using Tarnik.Engine;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>What the manager sends and receives over real HTTP on loopback.</summary>
public sealed class WebRequestMgrHttpTests : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly HeadlessHost _host;
    private byte[] _lastBody = [];
    private string _lastContentType;
    private string _lastQuery;

    public WebRequestMgrHttpTests()
    {
        WebRequestMgr.ShowLog = false;
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/echo", (HttpContext c) => "query:" + c.Request.QueryString.Value);
            app.MapPost("/body", async (HttpContext c) =>
            {
                using var copy = new MemoryStream();
                await c.Request.Body.CopyToAsync(copy);
                _lastBody = copy.ToArray();
                _lastContentType = c.Request.ContentType;
                _lastQuery = c.Request.QueryString.Value;
                return "ok";
            });
        });
        // The host installs its main-thread context, so the server starts (and stops) outside it.
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        RequestTestKit.Drain(_host);
        _host.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void GetAppendsQueryAsItStands()
    {
        byte[] body = _host.Run(WebRequestMgr.GetAsync(_server.BaseUrl + "echo", "a=1&b=2"));
        Assert.Equal("query:?a=1&b=2", Encoding.UTF8.GetString(body));
    }
}
