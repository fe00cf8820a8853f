using System.Net.Security;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Tarnik.Engine;
using Tarnik.Engine.Http;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>What the manager sends and receives over real HTTP on loopback.</summary>
public sealed class WebRequestMgrHttpTests : IDisposable
{
    private readonly RequestServer _server = new();
    // After the server: the host installs its main-thread context, so servers start (and stop) outside it.
    private readonly WebRequestMgrFixture _requests = new();

    private HeadlessHost Host => _requests.Host;

    public void Dispose()
    {
        _requests.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData("echo", "", "query:")]
    [InlineData("echo", "a=1&b=2", "query:?a=1&b=2")]
    [InlineData("echo?x=1", "a=1", "query:?x=1?a=1")]
    [InlineData("echo", "q=a b", "query:?q=a%20b")]
    public void GetAppendsTheQueryAsItStands(string path, string query, string seen)
    {
        byte[] body = Host.Run(WebRequestMgr.GetAsync(_server.Url(path), query));
        Assert.Equal(seen, Encoding.UTF8.GetString(body));
    }

    [Fact]
    public void JsonPostSendsUtf8WithoutByteOrderMark()
    {
        const string json = "{\"名字\":\"测试 é\"}";
        Assert.NotNull(Host.Run(WebRequestMgr.PostAsync(_server.Url("body"), json)));
        Assert.Equal(Encoding.UTF8.GetBytes(json), _server.LastBody);
        Assert.NotEqual(0xEF, _server.LastBody[0]);
        Assert.Equal("application/json", _server.LastContentType);
    }

    [Fact]
    public void FormPostSendsTheEncodedFieldsInOrder()
    {
        var form = new List<KeyValuePair<string, string>> { new("name", "a b"), new("x", "1&2") };
        Assert.NotNull(Host.Run(WebRequestMgr.PostFormAsync(_server.Url("body"), form)));
        Assert.Equal("name=a%20b&x=1%262", Encoding.ASCII.GetString(_server.LastBody));
        Assert.Equal("application/x-www-form-urlencoded", _server.LastContentType);
    }

    [Fact]
    public void NotFoundFailsWithTheStatusLine()
    {
        WebRequestMgr.ShowLog = true;
        try
        {
            using var log = Log.Capture();
            string url = _server.Url("missing");
            Assert.Null(Host.Run(WebRequestMgr.GetAsync(url, "", 10, 0)));
            Assert.Equal(
                $"VeltWebRequest异常: type=Get url={url} exception=System.Exception: HTTP/1.1 404 Not Found",
                log.Errors[^1]);
        }
        finally
        {
            WebRequestMgr.ShowLog = false;
        }
    }

    [Fact]
    public void TimeOutEndsAnAttemptAgainstAServerThatNeverAnswers()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(Host.Run(WebRequestMgr.GetAsync(_server.Url("never"), "", 1, 0)));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public void DefaultCertificateHandlerRefusesASelfSignedServer()
    {
        using var certificate = SelfSignedLoopback();
        var tls = OutsideLoop(() => LoopbackServer.Start(app => app.MapGet("/hi", () => "secret"), certificate));
        var original = AcceptCertificateHandlerAdapt.Handler;
        try
        {
            Assert.IsType<DefaultCertificateHandler>(original);
            Assert.Null(Host.Run(WebRequestMgr.GetAsync(tls.BaseUrl + "hi", "", 10, 0)));

            AcceptCertificateHandlerAdapt.Handler = new TrustingHandler();
            Assert.Equal("secret", Encoding.UTF8.GetString(Host.Run(WebRequestMgr.GetAsync(tls.BaseUrl + "hi", "", 10, 0))));
        }
        finally
        {
            AcceptCertificateHandlerAdapt.Handler = original;
            OutsideLoop(() => { tls.Dispose(); return 0; });
        }
    }

    /// <summary>Runs <paramref name="action"/> without the main-thread context, which only frames pump.</summary>
    private static T OutsideLoop<T>(Func<T> action)
    {
        // With the context in place, the server's continuations could be posted to it and wait for
        // frames that don't run during this call. It is put back even if the action throws.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { return action(); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
    }

    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void DefaultCertificateHandlerFollowsThePlatformValidation(SslPolicyErrors errors, bool accepted)
    {
        using var certificate = SelfSignedLoopback();
        // The same self-signed certificate is passed in every row, with a null chain, so the
        // answer must follow from the error flags alone.
        Assert.Equal(accepted, new DefaultCertificateHandler().ValidateCertificate(certificate, null, errors));
    }

    [Fact]
    public void LocalFileIsFetchedLikeAUrl()
    {
        string folder = Directory.CreateTempSubdirectory("webrequest").FullName;
        try
        {
            string path = Path.Combine(folder, "Dev_Setting.xml");
            File.WriteAllText(path, "<Config/>");
            Assert.Equal("<Config/>", Encoding.UTF8.GetString(Host.Run(WebRequestMgr.GetAsync(path, ""))));
            Assert.Equal("<Config/>", Encoding.UTF8.GetString(Host.Run(WebRequestMgr.GetAsync(new Uri(path).AbsoluteUri, ""))));
            Assert.Null(Host.Run(WebRequestMgr.GetAsync(Path.Combine(folder, "absent.xml"), "", 10, 0)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task TwoRequestsForOneUrlRunIndependently()
    {
        var a = WebRequestMgr.GetAsync(_server.Url("echo"), "n=1");
        var b = WebRequestMgr.GetAsync(_server.Url("echo"), "n=2");
        Host.RunUntil(() => a.IsCompleted && b.IsCompleted);
        Assert.Equal("query:?n=1", Encoding.UTF8.GetString(await a));
        Assert.Equal("query:?n=2", Encoding.UTF8.GetString(await b));
    }

    internal static X509Certificate2 SelfSignedLoopback()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match an IP address against the subject alternative names, so the common name
        // alone would not do.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exported and loaded again so that the returned certificate carries its own private key;
        // both the key and the first certificate are disposed on return.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }

    private sealed class TrustingHandler : CertificateHandler
    {
        public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain, SslPolicyErrors policyErrors) => true;
    }
}
