/*
 * Runs UrlRequest against a loopback web server and checks what arrives at the server and what the
 * request reports at its end. InitializeAsync maps the endpoints: some record what they were sent
 * in the _seen fields, others fall silent, send in chunks or send a known length. Most tests build
 * a request, pass it to SendAndWait and then read Result, Error and DownloadedBytes. The rest
 * cover local files, TLS and requests refused before anything is sent. xUnit creates a new
 * instance per test, so the server and the recorded values are not shared.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Engine.Http;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Engine.Tests.Http;

public sealed class UrlRequestTests : IAsyncLifetime
{
    private LoopbackServer _server;
    /// <summary>
    /// The _seen fields are written by the server's handlers before they answer, so a test may read
    /// them once its request has completed.
    /// </summary>
    private string _seenBody;
    private string _seenContentType;
    private string _seenExpect;
    private string _seenHeader;
    /// <summary>
    /// Completed from inside a server handler; running continuations asynchronously keeps the
    /// waiting test from resuming on that handler's thread.
    /// </summary>
    private readonly TaskCompletionSource _clientGone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task InitializeAsync()
    {
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/echo", (HttpContext c) =>
            {
                _seenHeader = c.Request.Headers["X-Probe"];
                return "query:" + c.Request.QueryString.Value;
            });
            app.MapPost("/body", async (HttpContext c) =>
            {
                _seenExpect = c.Request.Headers.Expect;
                _seenContentType = c.Request.ContentType;
                // The strict decoder throws on invalid UTF-8 instead of replacing it, and a byte
                // order mark would stay in the text. Either kind of damage to the body therefore
                // shows in the test.
                using var reader = new StreamReader(c.Request.Body, new UTF8Encoding(false, true), detectEncodingFromByteOrderMarks: false);
                _seenBody = await reader.ReadToEndAsync();
                return "ok";
            });
            // Sends no headers at all and ends when the client disconnects, so it is up to the
            // request to give up.
            app.MapGet("/never", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
            app.MapGet("/then-silence", async (HttpContext c) =>
            {
                // More than one chunk of a download to a file, then nothing until the client goes.
                c.Response.ContentLength = 1_000_000;
                await c.Response.Body.WriteAsync(new byte[300_000]);
                await c.Response.Body.FlushAsync();
                // RequestAborted fires when the connection is lost, so _clientGone tells a test
                // that the client has really cut the transfer.
                try { await Task.Delay(Timeout.Infinite, c.RequestAborted); }
                catch (OperationCanceledException) { _clientGone.TrySetResult(); }
            });
            app.MapGet("/chunked", async (HttpContext c) =>
            {
                // No Content-Length: the body arrives in chunks of unknown total size.
                var block = new byte[10_000];
                for (int i = 0; i < 30; i++)
                {
                    // A block is filled with its own index, so a lost, repeated or misplaced block
                    // changes the body and not just its length.
                    Array.Fill(block, (byte)i);
                    await c.Response.Body.WriteAsync(block);
                    await c.Response.Body.FlushAsync();
                }
            });
            // The odd length leaves a partly filled last read for the usual buffer sizes, and the
            // byte values wrap from 255 to 0.
            app.MapGet("/sized", (HttpContext c) => Results.Bytes(Enumerable.Range(0, 123_457).Select(i => (byte)i).ToArray()));
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Waits for the end of the transfer, whether good or bad: failures are left in Result and
    /// Error and do not throw. Only a request that has not completed within 20 s raises an
    /// exception here.
    /// </summary>
    private static async Task<UrlRequest> SendAndWait(UrlRequest request)
    {
        var done = new TaskCompletionSource();
        request.Send().Completed += _ => done.TrySetResult();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return request;
    }

    [Fact]
    public async Task GetSendsQueryAndHeaders()
    {
        using var request = UrlRequest.Get(_server.BaseUrl + "echo?a=1&b=%20");
        request.SetRequestHeader("X-Probe", "yes");
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        // The %20 must reach the server still encoded; decoding or rewriting the query on the way
        // would change this text.
        Assert.Equal("query:?a=1&b=%20", Encoding.UTF8.GetString(request.DownloadedBytes));
        Assert.Equal("yes", _seenHeader);
    }

    [Fact]
    public async Task RawPostArrivesUnchangedWithItsContentType()
    {
        using var request = UrlRequest.Post(_server.BaseUrl + "body", Encoding.UTF8.GetBytes("{\"名\":\"值\"}"), "application/json");
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Equal("{\"名\":\"值\"}", _seenBody);
        Assert.Equal("application/json", _seenContentType);
    }

    [Theory]
    [InlineData(true, "100-continue")]
    [InlineData(false, null)]
    public async Task HundredContinueCanBeTurnedOff(bool useContinue, string expectHeader)
    {
        using var request = UrlRequest.Post(_server.BaseUrl + "body", [1, 2, 3], "application/octet-stream");
        request.UseHttpContinue = useContinue;
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        // A header that was not sent may read as null or as empty, so both are brought to null
        // before comparing.
        Assert.Equal(expectHeader, string.IsNullOrEmpty(_seenExpect) ? null : _seenExpect);
    }

    [Fact]
    public async Task FormPostSendsEncodedFieldsInOrder()
    {
        using var request = UrlRequest.PostForm(_server.BaseUrl + "body", [new("name", "a b"), new("x", "1&2")]);
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        // A space becomes %20 and not a plus sign, and the & inside a value becomes %26, so "1&2"
        // arrives as 1%262 and is not split into two fields.
        Assert.Equal("name=a%20b&x=1%262", _seenBody);
        Assert.Equal("application/x-www-form-urlencoded", _seenContentType);
    }

    [Fact]
    public async Task EmptyFormSendsNoBody()
    {
        using var request = UrlRequest.PostForm(_server.BaseUrl + "body", []);
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Equal("", _seenBody);
    }

    [Fact]
    public async Task ErrorStatusReadsAsStatusLine()
    {
        // No endpoint is mapped at this path, so the server answers 404 by itself.
        using var request = UrlRequest.Get(_server.BaseUrl + "missing");
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
    }

    [Fact]
    public async Task TimeOutAbortsAServerThatNeverAnswers()
    {
        using var request = UrlRequest.Get(_server.BaseUrl + "never");
        request.Timeout = 1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // The time-out is 1 s. The lower bound leaves room for a timer that fires slightly early,
        // and the upper one stays far below the 20 s of SendAndWait.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public async Task TimeOutLongerThanATimerSupportsStillSends()
    {
        using var request = UrlRequest.Get(_server.BaseUrl + "echo");
        // As seconds this is about 2.1 trillion milliseconds, beyond what .NET timers accept. It
        // must neither throw nor count as already expired.
        request.Timeout = int.MaxValue;
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
    }

    [Fact]
    public async Task DisposeAbortsARunningTransfer()
    {
        var request = UrlRequest.Get(_server.BaseUrl + "never");
        var done = new TaskCompletionSource();
        request.Send().Completed += _ => done.TrySetResult();
        // Disposing during the transfer must still raise Completed, or the wait below would run
        // out, and Result and Error must stay readable afterwards.
        request.Dispose();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(UrlRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// A row switches on one of the two time-outs and leaves the other at 0, which must not fire.
    /// The error text tells which of them ended the transfer.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Request timeout")]
    [InlineData(0, 1, "Request timeout: no data for 1 s")]
    public async Task DisposeAfterATimeOutKeepsTheTimeOut(int timeout, int stallTimeout, string error)
    {
        using var folder = new TempFolder();
        var observer = new HeldObserver();
        var request = UrlRequest.GetToFile(_server.BaseUrl + "then-silence", folder["body.part"]);
        request.Timeout = timeout;
        request.StallTimeout = stallTimeout;
        request.ChunkObserver = observer;
        var done = new TaskCompletionSource();
        request.Send().Completed += _ => done.TrySetResult();

        // The held observer keeps the transfer from ending while the time-out cuts the connection.
        await observer.Entered.WaitAsync(TimeSpan.FromSeconds(10));
        // Once the server has seen the client go, the time-out is known to have struck. Disposing
        // before this point could make the abort come first and give "Request aborted" instead.
        await _clientGone.Task.WaitAsync(TimeSpan.FromSeconds(10));
        request.Dispose();
        // Released only after Dispose, so the transfer finishes with both causes present and has
        // to report the earlier one.
        observer.Release.Set();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(UrlRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    /// <summary>Holds the first chunk it is shown until <see cref="Release"/> is set.</summary>
    private sealed class HeldObserver : IChunkObserver
    {
        private readonly TaskCompletionSource _entered = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Entered => _entered.Task;

        public ManualResetEventSlim Release { get; } = new();

        public void Restart() { }

        public void Observe(ReadOnlySpan<byte> chunk)
        {
            // Observe may be called for further chunks, hence TrySetResult, which does nothing the
            // second time. The event stays set once released, so later chunks pass straight
            // through.
            _entered.TrySetResult();
            // The limit lets the transfer's thread go even when the test fails before it sets
            // Release.
            Release.Wait(TimeSpan.FromSeconds(20));
        }
    }

    [Fact]
    public async Task ClosedPortIsAConnectionError()
    {
        using var request = UrlRequest.Get("http://127.0.0.1:" + ClosedPort() + "/x");
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.ConnectionError, request.Result);
        // The wording of a refused connection comes from the platform, so the test asks only that
        // there is some text.
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.DownloadedBytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task BodyIsReadWholeWithAndWithoutContentLength(bool chunked)
    {
        using var request = UrlRequest.Get(_server.BaseUrl + (chunked ? "chunked" : "sized"));
        await SendAndWait(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        // Rebuilds what the endpoint sent: 30 blocks of 10,000 bytes holding 0 to 29, or the
        // 123,457 counting bytes.
        byte[] expected = chunked
            ? Enumerable.Range(0, 30).SelectMany(i => Enumerable.Repeat((byte)i, 10_000)).ToArray()
            : Enumerable.Range(0, 123_457).Select(i => (byte)i).ToArray();
        Assert.Equal(expected, request.DownloadedBytes);
    }

    [Fact]
    public async Task CertificateHandlerDecidesOverTls()
    {
        using var certificate = TestCertificates.SelfSignedLoopback();
        await using var tls = LoopbackServer.Start(app => app.MapGet("/hi", () => "secret"), certificate);

        // The refusing handler must still have been shown the server's own certificate. Being
        // self-signed, it has no trusted root, which is why chain errors are expected.
        var refusing = new RecordingHandler(accept: false);
        using var refused = UrlRequest.Get(tls.BaseUrl + "hi");
        refused.CertificateHandler = refusing;
        await SendAndWait(refused);
        Assert.Equal(UrlRequestResult.ConnectionError, refused.Result);
        Assert.Null(refused.DownloadedBytes);
        Assert.Equal(certificate.Thumbprint, refusing.SeenThumbprint);
        Assert.True(refusing.SeenErrors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors));

        using var accepted = UrlRequest.Get(tls.BaseUrl + "hi");
        // The same certificate with the same errors now passes, so the handler's answer outweighs
        // the platform's verdict.
        accepted.CertificateHandler = new RecordingHandler(accept: true);
        await SendAndWait(accepted);
        Assert.Equal(UrlRequestResult.Success, accepted.Result);
        Assert.Equal("secret", Encoding.UTF8.GetString(accepted.DownloadedBytes));
    }

    [Fact]
    public async Task LocalPathsAndFileUrlsReadTheFile()
    {
        string folder = Directory.CreateTempSubdirectory("urlrequest").FullName;
        try
        {
            // In a URL the # would begin a fragment and the space would need escaping; given as a
            // plain path, the name must be taken literally.
            string path = Path.Combine(folder, "a b#1.txt");
            File.WriteAllText(path, "本地 file");

            using var byPath = await SendAndWait(UrlRequest.Get(path));
            Assert.Equal(UrlRequestResult.Success, byPath.Result);
            Assert.Equal("本地 file", Encoding.UTF8.GetString(byPath.DownloadedBytes));

            // x.bin has not been written yet. A missing file ends as a ConnectionError naming the
            // file, in the same way as a failed transfer, and not as an exception from Get or
            // Send.
            using var byUrl = await SendAndWait(UrlRequest.Get(new Uri(Path.Combine(folder, "x.bin")).AbsoluteUri));
            Assert.Equal(UrlRequestResult.ConnectionError, byUrl.Result);
            Assert.Contains("x.bin", byUrl.Error);

            File.WriteAllBytes(Path.Combine(folder, "x.bin"), [7, 8, 9]);
            using var again = await SendAndWait(UrlRequest.Get(new Uri(Path.Combine(folder, "x.bin")).AbsoluteUri));
            Assert.Equal([7, 8, 9], again.DownloadedBytes);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("relative/path.txt")]
    [InlineData("ftp://127.0.0.1/x")]
    public void UnusableUrlsAreRefusedWhenBuilt(string url)
    {
        // The refusal comes from Get itself, before any Send. The ftp address is well formed, so
        // its scheme must be checked as well as its syntax.
        Assert.Throws<ArgumentException>(() => UrlRequest.Get(url));
    }

    [Fact]
    public void ARequestIsSentOnce()
    {
        using var request = UrlRequest.Get(_server.BaseUrl + "echo");
        // The first transfer is not awaited: the second Send must be refused whether or not the
        // first has ended.
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Stopping the listener leaves that number with
    /// nobody listening, so a connection to it is refused.
    /// </summary>
    internal static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed class RecordingHandler(bool accept) : CertificateHandler
    {
        public string SeenThumbprint { get; private set; }
        public SslPolicyErrors SeenErrors { get; private set; }

        public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain, SslPolicyErrors policyErrors)
        {
            // Recorded before answering, so a test can look at what was presented even when the
            // connection is refused.
            SeenThumbprint = certificate.Thumbprint;
            SeenErrors = policyErrors;
            return accept;
        }
    }
}
