using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Bench.Delivery;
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
    private const int BlockBytes = 16 << 10;

    private readonly WebApplication _app;
    private readonly HttpClient _upstream = ProxyForwarding.CreateUpstreamClient();
    private readonly TokenBucket _link;

    public ShapingProxy(string upstreamBaseUrl, double bytesPerSecond)
    {
        _link = new TokenBucket(bytesPerSecond, BlockBytes);
        (_app, BaseUrl) = ProxyForwarding.Start(context => Forward(context, upstreamBaseUrl));
    }

    public string BaseUrl { get; }

    public string UpdateHost => BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath;

    private async Task Forward(HttpContext context, string upstreamBase)
    {
        using var answer = await ProxyForwarding.SendAsync(_upstream, context, upstreamBase);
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
        ProxyForwarding.Stop(_app);
        _upstream.Dispose();
    }
}
