using System.Net.Http.Headers;

namespace Tarnik.Engine.Http;

/// <summary>
/// One HTTP request (or read of a local file) whose whole response body is kept in memory.
/// Build it with <see cref="Get"/>, <see cref="Post"/> or <see cref="PostForm"/>, set headers,
/// <see cref="Timeout"/>, <see cref="CertificateHandler"/> and <see cref="UseHttpContinue"/>, then
/// <see cref="Send"/> it. The transfer runs on .NET's asynchronous I/O; <see cref="IsDone"/>,
/// <see cref="Error"/>, <see cref="Result"/> and the body may be polled from the main thread meanwhile.
/// </summary>
/// <remarks>
/// Local paths and file:// URLs read the file, so the streaming assets can be fetched like a URL.
/// <code>
/// using var request = UrlRequest.Get(url);
/// request.CertificateHandler = handler;
/// request.Timeout = 60;
/// request.UseHttpContinue = false;
/// await request.Send();          // awaitable through Utility.GetAwaiter of the shell
/// if (request.Result == UrlRequestResult.Success) use(request.DownloadedBytes);
/// else Log.Error(request.Error);
/// </code>
/// </remarks>
public sealed class UrlRequest : IDisposable
{
    private const int UnknownLengthFirstBuffer = 64 * 1024;

    // The longest delay a timer supports (about 49.7 days); longer time-outs are cut to it.
    private static readonly TimeSpan LongestTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly byte[] _body;
    private readonly string _localPath;
    private CancellationTokenSource _cancel;
    private UrlRequestOperation _operation;
    private volatile Outcome _outcome;
    private volatile bool _disposed;

    private UrlRequest(string url, HttpMethod method, byte[] body)
    {
        Url = url;
        Uri = ParseUrl(url);
        // A plain path is used as it stands: '#' or '%' in a file name are no URL syntax there.
        _localPath = !Uri.IsFile ? null : Path.IsPathRooted(url) ? url : Uri.LocalPath;
        Method = method;
        _body = body;
    }

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    /// <summary>The parsed URL; a file URI for local paths.</summary>
    public Uri Uri { get; }

    public HttpMethod Method { get; }

    /// <summary>Seconds after the send at which the request is aborted as failed; 0 or less: no time-out.</summary>
    public int Timeout { get; set; }

    /// <summary>Consulted for every TLS server certificate; null uses the platform's standard validation.</summary>
    public CertificateHandler CertificateHandler { get; set; }

    /// <summary>Whether a request with a body first waits for the server's 100-continue answer. On by default.</summary>
    public bool UseHttpContinue { get; set; } = true;

    /// <summary>True once the request has ended, successfully or not.</summary>
    public bool IsDone => _outcome != null;

    /// <summary><see cref="UrlRequestResult.InProgress"/> until the request has ended.</summary>
    public UrlRequestResult Result => _outcome?.Result ?? UrlRequestResult.InProgress;

    /// <summary>
    /// Null while running and after a success; otherwise what went wrong. For an HTTP error status
    /// it reads "HTTP/1.1 {code} {reason}", for example "HTTP/1.1 404 Not Found".
    /// </summary>
    public string Error => _outcome?.Error;

    /// <summary>The HTTP status code of the answer (200 for a local file read); 0 when there was none.</summary>
    public long ResponseCode => _outcome?.ResponseCode ?? 0;

    /// <summary>The response body once the request has ended with an answer; null otherwise.</summary>
    public byte[] DownloadedBytes => _outcome?.Body;

    /// <summary>An HTTP GET of <paramref name="url"/>.</summary>
    /// <exception cref="ArgumentException">The URL is missing, not absolute, or not http, https or file.</exception>
    public static UrlRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>An HTTP POST of <paramref name="url"/> with <paramref name="body"/> as its raw body.</summary>
    public static UrlRequest Post(string url, byte[] body, string contentType)
    {
        var request = new UrlRequest(url, HttpMethod.Post, body);
        if (contentType != null) request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>
    /// An HTTP POST of <paramref name="url"/> with <paramref name="fields"/> URL-encoded as its body
    /// (<see cref="FormEncoding"/>) and the content type "application/x-www-form-urlencoded". An empty form sends no body.
    /// </summary>
    public static UrlRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        byte[] encoded = FormEncoding.Encode(fields);
        var request = new UrlRequest(url, HttpMethod.Post, encoded.Length == 0 ? null : encoded);
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        return request;
    }

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfSent();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>
    /// Starts the transfer and returns at once; the main thread never waits for the network.
    /// A request can be sent once.
    /// </summary>
    public UrlRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        _operation = new UrlRequestOperation(this, SynchronizationContext.Current);
        _cancel = Timeout <= 0 ? new CancellationTokenSource()
            : new CancellationTokenSource(Timeout < LongestTimeout.TotalSeconds ? TimeSpan.FromSeconds(Timeout) : LongestTimeout);
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(token));
        return _operation;
    }

    /// <summary>Aborts a running transfer; it then ends with the error "Request aborted".</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync(CancellationToken token)
    {
        Outcome outcome;
        try
        {
            outcome = _localPath != null ? await ReadFileAsync(token) : await TransferAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = Outcome.Failed(UrlRequestResult.ConnectionError, _disposed ? "Request aborted" : "Request timeout");
        }
        catch (BodyTooLargeException e)
        {
            outcome = Outcome.Failed(UrlRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(UrlRequestResult.ConnectionError, Describe(e));
        }
        _outcome = outcome;
        _cancel.Dispose();
        _operation.Complete();
    }

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(Method, Uri);
        if (_body != null) message.Content = new ByteArrayContent(_body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and its kin) belong to the body.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        if (message.Content != null) message.Headers.ExpectContinue = UseHttpContinue;

        using var response = await HttpClientPool.For(CertificateHandler)
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        byte[] body = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        return code >= 400
            ? new Outcome(UrlRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}", code, body)
            : new Outcome(UrlRequestResult.Success, null, code, body);
    }

    private async Task<Outcome> ReadFileAsync(CancellationToken token)
    {
        await using var stream = new FileStream(_localPath, FileMode.Open, FileAccess.Read, FileShare.Read,
            bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        byte[] body = await ReadAllAsync(stream, stream.Length, token).ConfigureAwait(false);
        return new Outcome(UrlRequestResult.Success, null, 200, body);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadAllAsync(stream, content.Headers.ContentLength, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the whole stream: into one array of exactly <paramref name="length"/> bytes when it is
    /// known, otherwise into a growing array trimmed once at the end.
    /// </summary>
    private static async Task<byte[]> ReadAllAsync(Stream stream, long? length, CancellationToken token)
    {
        if (length is long known)
        {
            if (known > Array.MaxLength) throw new BodyTooLargeException(known);
            var exact = GC.AllocateUninitializedArray<byte>((int)known);
            if (exact.Length == 0) return exact;
            // A pooled connection's socket keeps the last buffer it received into until its next
            // request; the last byte comes through a buffer of its own, so a large body is not
            // kept alive by an idle connection.
            await stream.ReadExactlyAsync(exact.AsMemory(0, exact.Length - 1), token).ConfigureAwait(false);
            var last = new byte[1];
            await stream.ReadExactlyAsync(last, token).ConfigureAwait(false);
            exact[^1] = last[0];
            return exact;
        }

        var buffer = GC.AllocateUninitializedArray<byte>(UnknownLengthFirstBuffer);
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length == Array.MaxLength) throw new BodyTooLargeException(buffer.Length + 1L);
                int grown = (int)Math.Min(Array.MaxLength, buffer.Length * 2L);
                var larger = GC.AllocateUninitializedArray<byte>(grown);
                buffer.AsSpan(0, filled).CopyTo(larger);
                buffer = larger;
            }
            int read = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0) break;
            filled += read;
        }
        return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
    }

    private static Uri ParseUrl(string url)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentException("The URL is empty.", nameof(url));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"Invalid URL '{url}'.", nameof(url));
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !uri.IsFile)
            throw new ArgumentException($"Unsupported URL scheme '{uri.Scheme}' in '{url}'.", nameof(url));
        return uri;
    }

    /// <summary>The failure's message with the messages of its causes that add something.</summary>
    private static string Describe(Exception e)
    {
        string text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text;
    }

    private void ThrowIfSent()
    {
        if (_operation != null) throw new InvalidOperationException("The request was already sent.");
    }

    /// <summary>Everything known once the request has ended; published at once so pollers see it whole.</summary>
    private sealed record Outcome(UrlRequestResult Result, string Error, int ResponseCode, byte[] Body)
    {
        public static Outcome Failed(UrlRequestResult result, string error) => new(result, error, 0, null);
    }

    private sealed class BodyTooLargeException(long length)
        : Exception($"The body of {length} bytes is larger than the largest buffer ({Array.MaxLength} bytes).");
}
