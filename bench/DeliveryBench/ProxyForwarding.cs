using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnik.DevServer;

namespace Tarnik.Bench.Delivery;

/// <summary>
/// What the benchmarks' proxies share: a Kestrel host on 127.0.0.1 that answers the update info
/// itself, pointing at itself, and the forwarding of a request with its Range and If-Range headers,
/// whose answer's status, range and validators go back as they came.
/// </summary>
internal static class ProxyForwarding
{
    private static readonly string[] RequestHeaders = ["Range", "If-Range"];
    private static readonly string[] ContentHeaders = ["Content-Length", "Content-Range", "Content-Type", "Last-Modified"];
    private static readonly string[] ResponseHeaders = ["ETag", "Accept-Ranges"];

    /// <summary>Starts the host; every request but the update info goes to <paramref name="forward"/>.</summary>
    public static (WebApplication App, string BaseUrl) Start(Func<HttpContext, Task> forward)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        string baseUrl = null;
        app.MapGet(DevContentServer.UpdateInfoPath, () => Results.Text(UpdateInfoDocument.ToJson(baseUrl, new UpdateInfoOptions()), "application/json"));
        app.MapFallback("{*path}", forward);
        app.StartAsync().GetAwaiter().GetResult();
        baseUrl = $"http://127.0.0.1:{new Uri(app.Urls.First()).Port}/";
        return (app, baseUrl);
    }

    /// <summary>A client for the upstream server that leaves bodies as they are.</summary>
    public static HttpClient CreateUpstreamClient() => new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    /// <summary>
    /// Sends <paramref name="context"/>'s request to <paramref name="upstreamBase"/> and puts the
    /// answer's status and headers on the response; the caller sends the answer's body.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient upstream, HttpContext context, string upstreamBase)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, upstreamBase.TrimEnd('/') + context.Request.Path + context.Request.QueryString);
        foreach (string name in RequestHeaders)
            if (context.Request.Headers.TryGetValue(name, out var value)) request.Headers.TryAddWithoutValidation(name, value.ToString());
        var answer = await upstream.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        foreach (string name in ResponseHeaders)
            if (answer.Headers.TryGetValues(name, out var values)) context.Response.Headers[name] = values.First();
        foreach (string name in ContentHeaders)
            if (answer.Content.Headers.TryGetValues(name, out var values)) context.Response.Headers[name] = values.First();
        return answer;
    }

    public static void Stop(WebApplication app)
    {
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
