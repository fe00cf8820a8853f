using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnik.Testing;

/// <summary>
/// What a <see cref="FaultServer"/> path answers and which faults it injects. Byte counts
/// (<see cref="CutAfter"/>, <see cref="EndAfter"/>, <see cref="StallAfter"/>, <see cref="NotifyAfter"/>) are bytes of one
/// answer's body; <see cref="FlipAt"/> offsets are offsets in <see cref="Body"/>.
/// </summary>
public sealed record FaultOptions
{
    public byte[] Body { get; init; } = [];

    /// <summary>Sent as the ETag header when set, for example "\"v1\"" or "W/\"v1\"".</summary>
    public string ETag { get; init; }

    /// <summary>Sent as the Last-Modified header when set, for example "Tue, 01 Dec 2026 10:00:00 GMT".</summary>
    public string LastModified { get; init; }

    /// <summary>The status answered; ranges are only honoured for 200, and 204 and 304 go without a body.</summary>
    public int Status { get; init; } = 200;

    /// <summary>Sent as the Location header when set (for a redirect status).</summary>
    public string Location { get; init; }

    /// <summary>Answers "Range: bytes=K-" and "bytes=K-L" with 206, subject to If-Range; false: always the whole body.</summary>
    public bool HonourRange { get; init; } = true;

    /// <summary>A range that starts at or after this offset waits <see cref="StallFor"/> before its first byte.</summary>
    public long? StallRangesFrom { get; init; }

    /// <summary>Answers every range request with 416, as a host that cannot satisfy it.</summary>
    public bool RefuseRanges { get; init; }

    /// <summary>The bytes a 206 answer is cut from instead of <see cref="Body"/> (another version's file, say).</summary>
    public byte[] RangeBody { get; init; }

    /// <summary>A 206 names this start in its Content-Range instead of the start asked for.</summary>
    public long? ClaimedRangeStart { get; init; }

    /// <summary>Sent as the Content-Length instead of the body's length (a lying server); the real bytes follow, then a close.</summary>
    public long? ClaimedLength { get; init; }

    /// <summary>No Content-Length: the body goes chunked.</summary>
    public bool Chunked { get; init; }

    /// <summary>Aborts the connection before answering at all.</summary>
    public bool Reset { get; init; }

    /// <summary>Aborts the connection once this many body bytes were sent.</summary>
    public long? CutAfter { get; init; }

    /// <summary>Ends the answer normally once this many body bytes were sent; with <see cref="Chunked"/> the body looks whole.</summary>
    public long? EndAfter { get; init; }

    /// <summary>Stops sending for <see cref="StallFor"/> once this many body bytes were sent (0: before the first).</summary>
    public long? StallAfter { get; init; }

    public TimeSpan StallFor { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>Sends at about this rate, in tenths of it ten times a second.</summary>
    public int? DripBytesPerSecond { get; init; }

    /// <summary>Offsets in <see cref="Body"/> whose bytes are sent inverted.</summary>
    public IReadOnlyList<long> FlipAt { get; init; } = [];

    /// <summary>
    /// <see cref="Notify"/> runs once (for the first answer that gets there) when this many body
    /// bytes of an answer were sent; sending goes on after it returns.
    /// </summary>
    public long? NotifyAfter { get; init; }

    public Action Notify { get; init; }
}

/// <summary>One request a <see cref="FaultServer"/> received, and how much of its answer went out.</summary>
public sealed class FaultRequest(string path, string range, string ifRange)
{
    private long _bytesSent;

    public string Path { get; } = path;

    /// <summary>The Range header, or null.</summary>
    public string Range { get; } = range;

    /// <summary>The If-Range header, or null.</summary>
    public string IfRange { get; } = ifRange;

    /// <summary>The status answered; 0 for a reset.</summary>
    public int Status { get; internal set; }

    /// <summary>Body bytes handed to the connection.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    internal void AddSent(long count) => Interlocked.Add(ref _bytesSent, count);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 that serves given bytes at given paths and breaks the answer on
/// request: cut, reset, stall, drip, flipped bytes, other statuses, redirects, ranges ignored.
/// </summary>
public sealed class FaultServer : IAsyncDisposable, IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private static readonly Regex s_range = new(@"^bytes=(\d+)-(\d*)$");

    private readonly ConcurrentDictionary<string, Route> _routes = new();
    private readonly ConcurrentQueue<FaultRequest> _requests = new();
    private readonly LoopbackServer _server;
    private CancellationToken _stopping;

    private FaultServer()
    {
        _server = LoopbackServer.Start(app =>
        {
            _stopping = app.Lifetime.ApplicationStopping;
            app.Run(HandleAsync);
        });
    }

    /// <summary>Root URL with a trailing slash.</summary>
    public string BaseUrl => _server.BaseUrl;

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<FaultRequest> Requests => _requests.ToArray();

    public static FaultServer Start() => new();

    /// <summary>Answers <paramref name="path"/> (for example "/hf.ab") from now on as <paramref name="options"/> say.</summary>
    public void Serve(string path, FaultOptions options) => _routes[path] = new Route(options);

    /// <summary>The absolute URL of <paramref name="path"/>.</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public void Dispose() => _server.Dispose();

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var record = new FaultRequest(request.Path.Value, NullIfEmpty(request.Headers.Range), NullIfEmpty(request.Headers.IfRange));
        _requests.Enqueue(record);
        if (!_routes.TryGetValue(request.Path.Value ?? "", out var route))
        {
            context.Response.StatusCode = record.Status = 404;
            return;
        }
        var o = route.Options;
        if (o.Reset)
        {
            context.Abort();
            return;
        }

        var response = context.Response;
        if (o.ETag != null) response.Headers.ETag = o.ETag;
        if (o.LastModified != null) response.Headers.LastModified = o.LastModified;
        if (o.Location != null) response.Headers.Location = o.Location;
        if (o.HonourRange) response.Headers.AcceptRanges = "bytes";

        long total = o.Body.Length;
        long start = 0, end = total - 1;
        byte[] body = o.Body;
        int status = o.Status;
        if (status == 200 && o.HonourRange && AskedRange(request, o) is var (from, to))
        {
            if (o.RefuseRanges || from >= total || to < from)
            {
                response.Headers.ContentRange = $"bytes */{total}";
                response.StatusCode = record.Status = 416;
                return;
            }
            status = 206;
            start = from;
            end = Math.Min(to ?? total - 1, total - 1);
            body = o.RangeBody ?? o.Body;
            response.Headers.ContentRange = $"bytes {o.ClaimedRangeStart ?? from}-{end}/{total}";
        }
        response.StatusCode = record.Status = status;
        if (status is 204 or 304) return; // statuses without a body
        if (!o.Chunked) response.ContentLength = o.ClaimedLength ?? end + 1 - start;

        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
        try
        {
            if (status == 206 && start >= o.StallRangesFrom) await Task.Delay(o.StallFor, cancel.Token);
            await SendBodyAsync(response, route, record, body, start, end + 1 - start, cancel.Token);
        }
        catch (OperationCanceledException) { }
    }

    private static async Task SendBodyAsync(HttpResponse response, Route route, FaultRequest record, byte[] body, long start, long length,
        CancellationToken token)
    {
        var o = route.Options;
        long end = Math.Min(length, o.CutAfter ?? o.EndAfter ?? long.MaxValue);
        int chunk = o.DripBytesPerSecond is int rate ? Math.Max(1, rate / 10) : ChunkSize;
        var buffer = new byte[chunk];
        // The status line and headers go out at once; the faults concern the body.
        await response.StartAsync(token);
        await response.Body.FlushAsync(token);
        bool stalled = false;
        long sent = 0;
        while (true)
        {
            if (!stalled && o.StallAfter is long stallAt && sent >= stallAt)
            {
                stalled = true;
                await Task.Delay(o.StallFor, token);
            }
            if (sent >= end) break;
            // Stop short at the next point where something happens, so it happens at its byte.
            long next = Math.Min(end, sent + chunk);
            if (!stalled && o.StallAfter > sent) next = Math.Min(next, o.StallAfter.Value);
            if (o.NotifyAfter > sent) next = Math.Min(next, o.NotifyAfter.Value);
            int count = (int)(next - sent);

            long offset = start + sent;
            Array.Copy(body, offset, buffer, 0, count);
            foreach (long flip in o.FlipAt)
                if (flip >= offset && flip < offset + count) buffer[flip - offset] ^= 0xFF;
            await response.Body.WriteAsync(buffer.AsMemory(0, count), token);
            await response.Body.FlushAsync(token);
            sent += count;
            record.AddSent(count);

            if (sent >= o.NotifyAfter && Interlocked.Exchange(ref route.Notified, 1) == 0) o.Notify?.Invoke();
            if (o.DripBytesPerSecond != null) await Task.Delay(100, token);
        }
        if (sent < length && o.EndAfter == null) response.HttpContext.Abort();
    }

    /// <summary>
    /// K and L of "Range: bytes=K-L" (L null for "bytes=K-") when the range is to be honoured
    /// (If-Range matching); null otherwise.
    /// </summary>
    private static (long From, long? To)? AskedRange(HttpRequest request, FaultOptions o)
    {
        var match = s_range.Match(request.Headers.Range.ToString());
        if (!match.Success || !long.TryParse(match.Groups[1].Value, out long from)) return null;
        long? to = long.TryParse(match.Groups[2].Value, out long last) ? last : null;
        string ifRange = request.Headers.IfRange;
        if (string.IsNullOrEmpty(ifRange)) return (from, to);
        bool strongETag = o.ETag != null && !o.ETag.StartsWith("W/", StringComparison.Ordinal);
        return (strongETag && ifRange == o.ETag) || (o.LastModified != null && ifRange == o.LastModified) ? (from, to) : null;
    }

    private static string NullIfEmpty(Microsoft.Extensions.Primitives.StringValues values) =>
        values.Count == 0 ? null : values.ToString();

    private sealed class Route(FaultOptions options)
    {
        public FaultOptions Options { get; } = options;
        public int Notified;
    }
}
