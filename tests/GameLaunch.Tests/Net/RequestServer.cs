using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Testing;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>
/// A loopback server for the request manager's tests: /ok answers "ok", /fail answers 500,
/// /echo returns the raw query, /body records the request body, /never never answers.
/// Every request is counted by path, and its path and query are kept in arrival order.
/// </summary>
internal sealed class RequestServer : IDisposable
{
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentQueue<string> _targets = new();
    private readonly LoopbackServer _server;

    public RequestServer()
    {
        _server = LoopbackServer.Start(app =>
        {
            app.Use(async (context, next) =>
            {
                _hits.AddOrUpdate(context.Request.Path.Value!, 1, (_, n) => n + 1);
                _targets.Enqueue(context.Request.Path.Value + context.Request.QueryString.Value);
                await next(context);
            });
            app.Map("/ok", () => "ok");
            app.Map("/fail", () => Results.StatusCode(500));
            app.MapGet("/echo", (HttpContext c) => "query:" + c.Request.QueryString.Value);
            app.MapPost("/body", async (HttpContext c) =>
            {
                using var copy = new MemoryStream();
                await c.Request.Body.CopyToAsync(copy);
                LastBody = copy.ToArray();
                LastContentType = c.Request.ContentType;
                return "ok";
            });
            app.MapGet("/never", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        });
    }

    public string BaseUrl => _server.BaseUrl;

    public byte[] LastBody { get; private set; }

    public string LastContentType { get; private set; }

    public string Url(string path) => BaseUrl + path;

    public int Hits(string path) => _hits.TryGetValue("/" + path, out int n) ? n : 0;

    /// <summary>Path and query of every request received, in arrival order.</summary>
    public string[] Targets => _targets.ToArray();

    public void Dispose() => _server.Dispose();
}
