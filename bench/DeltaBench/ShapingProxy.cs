using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnik.DevServer;

namespace Tarnik.Bench.Delta;

/// <summary>
/// A Kestrel proxy on 127.0.0.1 in front of a content server whose answers all go out through
/// one <see cref="TokenBucket"/>: a slow link shared by every connection, as a phone's is (a
/// per-request limit would give four ranges in flight four times the bandwidth). It answers the
/// update info itself, pointing at itself; everything else goes through with its Range header
/// and the answer's status, range and validators.
/// </summary>
internal sealed class ShapingProxy : IDisposable
{
    private static readonly string[] RequestHeaders = ["Range", "If-Range"];
    private static readonly string[] ContentHeaders = ["Content-Length", "Content-Range", "Content-Type", "Last-Modified"];
    private static readonly string[] ResponseHeaders = ["ETag", "Accept-Ranges"];
    private const int BlockBytes = 16 << 10;

    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
    private readonly TokenBucket _link;

    public ShapingProxy(string upstreamBaseUrl, double bytesPerSecond)
    {
        _link = new TokenBucket(bytesPerSecond, BlockBytes);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapGet(DevContentServer.UpdateInfoPath, () => Results.Text(UpdateInfoDocument.ToJson(BaseUrl, new UpdateInfoOptions()), "application/json"));
        _app.MapFallback("{*path}", context => Forward(context, upstreamBaseUrl));
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = $"http://127.0.0.1:{new Uri(_app.Urls.First()).Port}/";
    }

    public string BaseUrl { get; }

    public string UpdateHost => BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath;

    private async Task Forward(HttpContext context, string upstreamBase)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, upstreamBase.TrimEnd('/') + context.Request.Path + context.Request.QueryString);
        foreach (string name in RequestHeaders)
            if (context.Request.Headers.TryGetValue(name, out var value)) request.Headers.TryAddWithoutValidation(name, value.ToString());
        using var answer = await _upstream.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        foreach (string name in ResponseHeaders)
            if (answer.Headers.TryGetValues(name, out var values)) context.Response.Headers[name] = values.First();
        foreach (string name in ContentHeaders)
            if (answer.Content.Headers.TryGetValues(name, out var values)) context.Response.Headers[name] = values.First();

        await using var body = await answer.Content.ReadAsStreamAsync(context.RequestAborted);
        var buffer = new byte[BlockBytes];
        int read;
        while ((read = await body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await _link.TakeAsync(read, context.RequestAborted);
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _upstream.Dispose();
    }
}
