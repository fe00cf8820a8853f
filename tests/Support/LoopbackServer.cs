using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Tarnik.Testing;

/// <summary>A real Kestrel server on 127.0.0.1 with a free port, for tests.</summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Root URL with a trailing slash, for example http://127.0.0.1:41234/.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Starts a server; <paramref name="configure"/> maps its endpoints. With
    /// <paramref name="https"/> the server listens with TLS using the given certificate.
    /// </summary>
    public static LoopbackServer Start(Action<WebApplication> configure,
        System.Security.Cryptography.X509Certificates.X509Certificate2 https = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = null;
            k.Listen(System.Net.IPAddress.Loopback, 0, o =>
            {
                if (https != null) o.UseHttps(https);
            });
        });
        var app = builder.Build();
        configure(app);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Urls.First();
        var port = new Uri(address).Port;
        return new LoopbackServer(app, $"{(https != null ? "https" : "http")}://127.0.0.1:{port}/");
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
