using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnik.DevServer;

namespace Tarnik.Bench.Delivery;

/// <summary>
/// A Kestrel proxy on 127.0.0.1 in front of a <see cref="BundleServer"/> that counts the bundle
/// bytes it sends and can call back once a given number has gone out. It answers the update info
/// itself, pointing at itself; everything else, with its Range and If-Range headers and the
/// validators of the answer, goes through.
/// </summary>
internal sealed class CountingProxy : IDisposable
{
    private static readonly string[] RequestHeaders = ["Range", "If-Range"];
    private static readonly string[] ContentHeaders = ["Content-Length", "Content-Range", "Content-Type", "Last-Modified"];
    private static readonly string[] ResponseHeaders = ["ETag", "Accept-Ranges"];

    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
    private long _bundleBytes;

    public CountingProxy(BundleServer upstream)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapGet(DevContentServer.UpdateInfoPath, () => Results.Text(UpdateInfoDocument.ToJson(BaseUrl, new UpdateInfoOptions()), "application/json"));
        _app.MapFallback("{*path}", context => Forward(context, upstream.BaseUrl));
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = $"http://127.0.0.1:{new Uri(_app.Urls.First()).Port}/";
    }

    public string BaseUrl { get; }

    public string UpdateHost => BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath;

    /// <summary>Bundle bytes sent since the last <see cref="Reset"/>.</summary>
    public long BundleBytes => Interlocked.Read(ref _bundleBytes);

    /// <summary>Called once, on a server thread, when the bundle bytes sent reach <see cref="LimitBytes"/>; the send then stops.</summary>
    public Action LimitReached { get; set; }

    public long LimitBytes { get; set; } = long.MaxValue;

    public void Reset()
    {
        Interlocked.Exchange(ref _bundleBytes, 0);
        LimitReached = null;
        LimitBytes = long.MaxValue;
    }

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

        bool isBundle = context.Request.Path == BundleServer.BundlePath;
        await using var body = await answer.Content.ReadAsStreamAsync(context.RequestAborted);
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            if (!isBundle) continue;
            if (Interlocked.Add(ref _bundleBytes, read) >= LimitBytes)
            {
                LimitReached?.Invoke();
                LimitReached = null;
                context.Abort();
                return;
            }
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _upstream.Dispose();
    }
}
