using System.Net.Security;
using System.Runtime.CompilerServices;
using System.Security.Cryptography.X509Certificates;

namespace Tarnik.Engine.Http;

/// <summary>
/// One <see cref="HttpClient"/> per certificate handler, so that requests sharing a handler share
/// connections; the client lives as long as its handler does.
/// </summary>
internal static class HttpClientPool
{
    private static readonly ConditionalWeakTable<CertificateHandler, HttpClient> s_clients = new();
    private static readonly HttpClient s_platformDefault = Create(null);

    public static HttpClient For(CertificateHandler handler) =>
        handler == null ? s_platformDefault : s_clients.GetValue(handler, Create);

    private static HttpClient Create(CertificateHandler handler)
    {
        var sockets = new SocketsHttpHandler
        {
            UseCookies = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        };
        if (handler != null)
        {
            sockets.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                Validate(handler, certificate, chain, errors);
        }
        // Time-outs are per request (UrlRequest.Timeout), never the client's.
        return new HttpClient(sockets, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static bool Validate(CertificateHandler handler, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors)
    {
        if (certificate == null) return false;
        try
        {
            var certificate2 = certificate as X509Certificate2 ?? new X509Certificate2(certificate);
            return handler.ValidateCertificate(certificate2, chain, errors);
        }
        catch (Exception e)
        {
            // A handler that fails refuses the certificate.
            Log.Error("Certificate handler failed: " + e);
            return false;
        }
    }
}
