using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

/// <summary>Holds the certificate handler that every HTTP request of the shell is given.</summary>
public static class AcceptCertificateHandlerAdapt
{
    /// <summary>The handler for requests built from now on; a <see cref="DefaultCertificateHandler"/> at start.</summary>
    public static CertificateHandler Handler { get; set; } = new DefaultCertificateHandler();
}
