using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tarnik.Engine.Http;

/// <summary>
/// Decides whether a TLS server certificate is accepted. A request given a handler consults it
/// for every server certificate it meets; requests that share a handler share a connection pool.
/// </summary>
public abstract class CertificateHandler
{
    /// <summary>
    /// Returns true to accept <paramref name="certificate"/>. <paramref name="policyErrors"/> holds what
    /// the platform's standard validation (chain of trust and host name) found wrong with it.
    /// </summary>
    public abstract bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain, SslPolicyErrors policyErrors);
}
