using System.Net.Http.Headers;

namespace Tarnik.Engine.Http;

/// <summary>
/// One HTTP request (or read of a local file) whose response body is kept in memory, or with
/// <see cref="GetToFile"/> written to a file. Build it with <see cref="Get"/>, <see cref="Post"/>,
/// <see cref="PostForm"/> or <see cref="GetToFile"/>, set headers, <see cref="Timeout"/>,
/// <see cref="StallTimeout"/>, <see cref="MaxBodyLength"/>, <see cref="CertificateHandler"/> and
/// <see cref="UseHttpContinue"/>, then <see cref="Send"/> it. The transfer runs on .NET's
/// asynchronous I/O and the thread pool; <see cref="IsDone"/>, <see cref="Error"/>, <see cref="Result"/>,
/// <see cref="BytesReceived"/> and the response's headers may be polled from the main thread meanwhile.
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
///
/// using var download = UrlRequest.GetToFile(url, partPath);
/// download.ResumeFrom = new FileInfo(partPath).Length;  // continue a partial file
/// download.IfRange = etag;                              // only while it is still the same resource
/// download.StallTimeout = 60;
/// await download.Send();
/// if (download.Result == UrlRequestResult.Success) check(download.Sha256, download.RangeHonoured);
/// </code>
/// </remarks>
public sealed class UrlRequest : IDisposable
{
    private const int UnknownLengthFirstBuffer = 64 * 1024;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly byte[] _body;
    private readonly string _localPath;
    private TransferCancellation _cancel;
    private TransferMonitor _monitor;
    private UrlRequestOperation _operation;
    private volatile ResponseHead _head;
    private volatile Outcome _outcome;
    private volatile bool _disposed;
    private long _resumeFrom;
    private string _ifRange;
    private IChunkObserver _chunkObserver;

    private UrlRequest(string url, HttpMethod method, byte[] body, string filePath = null)
    {
        Url = url;
        Uri = ParseUrl(url);
        // A plain path is used as it stands: '#' or '%' in a file name are no URL syntax there.
        _localPath = !Uri.IsFile ? null : Path.IsPathRooted(url) ? url : Uri.LocalPath;
        Method = method;
        _body = body;
        FilePath = filePath;
    }

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    /// <summary>The parsed URL; a file URI for local paths.</summary>
    public Uri Uri { get; }

    public HttpMethod Method { get; }

    /// <summary>Seconds after the send at which the request is aborted as failed; 0 or less: no time-out.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Seconds without a byte of the answer (from the send on) after which the request is aborted
    /// as failed with "Request timeout: no data for {n} s"; 0 or less: none. Independent of <see cref="Timeout"/>.
    /// </summary>
    public int StallTimeout { get; set; }

    /// <summary>
    /// The most bytes the body may have, a kept prefix of a file included; null: no limit. The
    /// transfer fails with <see cref="UrlRequestResult.DataProcessingError"/> as soon as the
    /// announced length or the bytes received exceed it.
    /// </summary>
    public long? MaxBodyLength { get; set; }

    /// <summary>The file the body is written to (<see cref="GetToFile"/>); null when the body is kept in memory.</summary>
    public string FilePath { get; }

    /// <summary>
    /// For a download to a file: continue the file after its first <see cref="ResumeFrom"/> bytes,
    /// with the request header "Range: bytes={ResumeFrom}-". 0 (the default) writes the file from its start.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not a download to a file, or already sent.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public long ResumeFrom
    {
        get => _resumeFrom;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfNoFile();
            _resumeFrom = value;
        }
    }

    /// <summary>
    /// For a resumed download: the validator (a strong ETag such as "\"abc\"", or a Last-Modified
    /// date as the server sent it) sent as "If-Range", so the server answers the range only while
    /// the resource is unchanged and the whole body otherwise. Null: a plain range request.
    /// </summary>
    public string IfRange
    {
        get => _ifRange;
        set
        {
            ThrowIfNoFile();
            _ifRange = value;
        }
    }

    /// <summary>
    /// For a download to a file: sees every byte the file ends up with, in order, on the
    /// transfer's worker threads (see <see cref="IChunkObserver"/>): a kept prefix as it is re-read,
    /// then the body as it is written, with a restart when the server answers a range with the
    /// whole body. Null (the default): none.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not a download to a file, or already sent.</exception>
    public IChunkObserver ChunkObserver
    {
        get => _chunkObserver;
        set
        {
            ThrowIfNoFile();
            _chunkObserver = value;
        }
    }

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

    /// <summary>The HTTP status code of the answer (200 for a local file read); 0 while there is none.</summary>
    public long ResponseCode => _head?.Code ?? 0;

    /// <summary>The answer's ETag header as sent (for example "\"abc\"" or "W/\"abc\""); null when absent.</summary>
    public string ETag => _head?.ETag;

    /// <summary>The answer's Last-Modified header as sent; null when absent.</summary>
    public string LastModified => _head?.LastModified;

    /// <summary>The answer's Content-Length; null when absent (for instance a chunked body).</summary>
    public long? ContentLength => _head?.ContentLength;

    /// <summary>The total length in the answer's Content-Range; null when absent or "*".</summary>
    public long? ContentRangeTotal => _head?.ContentRangeTotal;

    /// <summary>The first byte of the answer's Content-Range; null when absent or without a range ("bytes */N").</summary>
    public long? ContentRangeFrom => _head?.ContentRange is { HasRange: true } range ? range.From : null;

    /// <summary>The last byte of the answer's Content-Range; null when absent or without a range ("bytes */N").</summary>
    public long? ContentRangeTo => _head?.ContentRange is { HasRange: true } range ? range.To : null;

    /// <summary>True when the server answered the range of <see cref="ResumeFrom"/> with 206, so the file was continued.</summary>
    public bool RangeHonoured => _head?.RangeHonoured ?? false;

    /// <summary>
    /// The length the whole body will have, a kept prefix included, once the answer's headers tell
    /// it; null while unknown.
    /// </summary>
    public long? ExpectedLength => _head?.ExpectedLength;

    /// <summary>
    /// Bytes of the body so far, a kept prefix included (it counts once the server has honoured the
    /// range). Safe to read from any thread while the transfer runs.
    /// </summary>
    public long BytesReceived => _monitor?.Received ?? 0;

    /// <summary>Whether the request failed because no byte came for <see cref="StallTimeout"/> seconds.</summary>
    public bool Stalled => _monitor?.Stalled == true;

    /// <summary>
    /// The response body once the request has ended with an answer; null otherwise, for a download to
    /// a file, and for a body read into <see cref="BodyBuffer"/>.
    /// </summary>
    public byte[] DownloadedBytes => _outcome?.Body;

    /// <summary>
    /// For an HTTP request whose body is kept in memory: where a successful answer's body whose
    /// Content-Length is exactly this memory's length is read, instead of into a new array, so that a
    /// caller can reuse its buffers. <see cref="DownloadedBytes"/> is then null. Empty (the default): a new array.
    /// </summary>
    public Memory<byte> BodyBuffer { get; set; }

    /// <summary>
    /// For a download to a file that succeeded: the SHA-256 of the file's whole content (a kept
    /// prefix included), the file already flushed to disk. Null otherwise.
    /// </summary>
    public byte[] Sha256 => _outcome?.Sha256;

    /// <summary>An HTTP GET of <paramref name="url"/>.</summary>
    /// <exception cref="ArgumentException">The URL is missing, not absolute, or not http, https or file.</exception>
    public static UrlRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>
    /// An HTTP GET of <paramref name="url"/> whose body goes to the file <paramref name="path"/> in
    /// chunks, never whole in memory, hashed with SHA-256 on the way. The file is touched only once an
    /// answer of 200 (written from the start) or 206 to <see cref="ResumeFrom"/> (continued) arrives;
    /// any other status fails with <see cref="UrlRequestResult.ProtocolError"/> and "HTTP/1.1 {code} {reason}".
    /// When the transfer fails, the file keeps the bytes received so far. A write that finds the
    /// volume full fails with <see cref="UrlRequestResult.DiskFull"/> and "Disk full while writing {path}".
    /// </summary>
    /// <exception cref="ArgumentException">The URL is unusable, or the path is empty.</exception>
    public static UrlRequest GetToFile(string url, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new UrlRequest(url, HttpMethod.Get, null, Path.GetFullPath(path));
    }

    /// <summary>True for a strong entity tag ("\"abc\""), the only kind that If-Range may carry; false for a weak one (W/"abc") or none.</summary>
    public static bool IsStrongETag(string etag) => etag is { Length: >= 2 } && etag[0] == '"' && etag[^1] == '"';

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
        _cancel = new TransferCancellation(Timeout);
        _monitor = new TransferMonitor(MaxBodyLength, StallTimeout, _cancel);
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(token));
        return _operation;
    }

    /// <summary>
    /// Aborts a running transfer; it then ends with the error "Request aborted", unless the time-out
    /// or the stall limit had stopped it already, whose error it keeps.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel?.Cancel("Request aborted");
    }

    private async Task RunAsync(CancellationToken token)
    {
        Outcome outcome;
        FileBodyWriter file = null;
        try
        {
            if (FilePath != null)
            {
                file = FileBodyWriter.Prepare(FilePath, _localPath != null ? 0 : _resumeFrom, _chunkObserver);
                // Hashing a long kept prefix is no silence of the server.
                _monitor.Touch();
            }
            outcome = _localPath != null ? await ReadFileAsync(file, token) : await TransferAsync(file, token);
        }
        catch (OperationCanceledException) when (_cancel.Reason is { } reason)
        {
            outcome = Outcome.Failed(UrlRequestResult.ConnectionError, reason);
        }
        catch (TransferException e)
        {
            outcome = Outcome.Failed(e.Result, e.Message);
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(UrlRequestResult.ConnectionError, Describe(e));
        }
        finally
        {
            file?.Dispose();
        }
        _monitor.Dispose();
        _outcome = outcome;
        _cancel.Dispose();
        _operation.Complete();
    }

    private async Task<Outcome> TransferAsync(FileBodyWriter file, CancellationToken token)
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
        bool askRange = file != null && _resumeFrom > 0;
        if (askRange)
        {
            message.Headers.Range = new RangeHeaderValue(_resumeFrom, null);
            if (_ifRange != null) message.Headers.TryAddWithoutValidation("If-Range", _ifRange);
        }

        using var response = await HttpClientPool.For(CertificateHandler)
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var head = ResponseHead.From(response, askRange ? _resumeFrom : 0);
        _head = head;
        int code = head.Code;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (file == null)
        {
            _monitor.Start(0, head.ContentLength);
            if (!BodyBuffer.IsEmpty && code < 400 && head.ContentLength == BodyBuffer.Length)
            {
                for (int filled = 0; filled < BodyBuffer.Length;)
                    filled += await ReadSomeAsync(stream, BodyBuffer[filled..], _monitor, token).ConfigureAwait(false);
                return new Outcome(UrlRequestResult.Success, null, null, null);
            }
            byte[] body = await ReadAllAsync(stream, head.ContentLength, _monitor, token).ConfigureAwait(false);
            return code >= 400
                ? new Outcome(UrlRequestResult.ProtocolError, head.StatusLine, body, null)
                : new Outcome(UrlRequestResult.Success, null, body, null);
        }

        if (code != 200 && !(code == 206 && askRange))
            return Outcome.Failed(UrlRequestResult.ProtocolError, head.StatusLine);
        if (head.RangeHonoured) head.CheckRange(_resumeFrom);
        return await WriteFileAsync(file, stream, head, token).ConfigureAwait(false);
    }

    private async Task<Outcome> ReadFileAsync(FileBodyWriter file, CancellationToken token)
    {
        await using var stream = new FileStream(_localPath, FileMode.Open, FileAccess.Read, FileShare.Read,
            bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var head = ResponseHead.LocalFile(stream.Length);
        _head = head;
        if (file != null) return await WriteFileAsync(file, stream, head, token).ConfigureAwait(false);
        _monitor.Start(0, head.ContentLength);
        byte[] body = await ReadAllAsync(stream, stream.Length, _monitor, token).ConfigureAwait(false);
        return new Outcome(UrlRequestResult.Success, null, body, null);
    }

    private async Task<Outcome> WriteFileAsync(FileBodyWriter file, Stream body, ResponseHead head, CancellationToken token)
    {
        // An answer announced too long is refused before the file is touched.
        _monitor.Start(head.RangeHonoured ? _resumeFrom : 0, head.ExpectedLength);
        file.Begin(keepPrefix: head.RangeHonoured);
        await file.CopyFromAsync(body, _monitor, token).ConfigureAwait(false);
        if (head.ExpectedLength is long expected && file.Length != expected)
            throw new TransferException(UrlRequestResult.DataProcessingError,
                $"The body ended at {file.Length} bytes; {expected} were announced.");
        byte[] sha256 = file.Finish();
        return new Outcome(UrlRequestResult.Success, null, null, sha256);
    }

    /// <summary>
    /// Reads the whole stream: into one array of exactly <paramref name="length"/> bytes when it is
    /// known, otherwise into a growing array trimmed once at the end.
    /// </summary>
    private static async Task<byte[]> ReadAllAsync(Stream stream, long? length, TransferMonitor monitor, CancellationToken token)
    {
        if (length is long known)
        {
            if (known > Array.MaxLength) throw BodyTooLarge(known);
            var exact = GC.AllocateUninitializedArray<byte>((int)known);
            if (exact.Length == 0) return exact;
            // A pooled connection's socket keeps the last buffer it received into until its next
            // request; the last byte comes through a buffer of its own, so a large body is not
            // kept alive by an idle connection.
            int filled = 0;
            while (filled < exact.Length - 1)
                filled += await ReadSomeAsync(stream, exact.AsMemory(filled, exact.Length - 1 - filled), monitor, token).ConfigureAwait(false);
            var last = new byte[1];
            await ReadSomeAsync(stream, last, monitor, token).ConfigureAwait(false);
            exact[^1] = last[0];
            return exact;
        }

        var buffer = GC.AllocateUninitializedArray<byte>(UnknownLengthFirstBuffer);
        int count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (buffer.Length == Array.MaxLength) throw BodyTooLarge(buffer.Length + 1L);
                int grown = (int)Math.Min(Array.MaxLength, buffer.Length * 2L);
                var larger = GC.AllocateUninitializedArray<byte>(grown);
                buffer.AsSpan(0, count).CopyTo(larger);
                buffer = larger;
            }
            int read = await stream.ReadAsync(buffer.AsMemory(count), token).ConfigureAwait(false);
            if (read == 0) break;
            count += read;
            monitor.Add(read);
        }
        return count == buffer.Length ? buffer : buffer.AsSpan(0, count).ToArray();
    }

    /// <summary>Reads at least one byte into <paramref name="into"/>; the body ending first is a failure.</summary>
    private static async ValueTask<int> ReadSomeAsync(Stream stream, Memory<byte> into, TransferMonitor monitor, CancellationToken token)
    {
        int read = await stream.ReadAsync(into, token).ConfigureAwait(false);
        if (read == 0) throw new EndOfStreamException("The body ended before its announced length.");
        monitor.Add(read);
        return read;
    }

    private static TransferException BodyTooLarge(long length) => new(UrlRequestResult.DataProcessingError,
        $"The body of {length} bytes is larger than the largest buffer ({Array.MaxLength} bytes).");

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

    private void ThrowIfNoFile()
    {
        if (FilePath == null) throw new InvalidOperationException("Only a download to a file can be resumed or observed.");
        ThrowIfSent();
    }

    /// <summary>Everything known once the request has ended; published at once so pollers see it whole.</summary>
    private sealed record Outcome(UrlRequestResult Result, string Error, byte[] Body, byte[] Sha256)
    {
        public static Outcome Failed(UrlRequestResult result, string error) => new(result, error, null, null);
    }
}
