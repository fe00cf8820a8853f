using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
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
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = ProxyForwarding.CreateUpstreamClient();
    private long _bundleBytes;

    public CountingProxy(BundleServer upstream)
    {
        (_app, BaseUrl) = ProxyForwarding.Start(context => Forward(context, upstream.BaseUrl));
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
        using var answer = await ProxyForwarding.SendAsync(_upstream, context, upstreamBase);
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
        ProxyForwarding.Stop(_app);
        _upstream.Dispose();
    }
}
