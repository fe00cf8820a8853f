using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

/// <summary>
/// Accepts a server certificate exactly when the platform's standard validation (chain of trust
/// and host name) found nothing wrong with it.
/// </summary>
public sealed class DefaultCertificateHandler : CertificateHandler
{
    public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain, SslPolicyErrors policyErrors) =>
        policyErrors == SslPolicyErrors.None;
}
