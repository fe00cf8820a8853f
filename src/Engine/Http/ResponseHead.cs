using System.Net.Http.Headers;

namespace Tarnik.Engine.Http;

/// <summary>What the answer's status line and headers say; published once they have arrived.</summary>
internal sealed record ResponseHead(
    int Code,
    string StatusLine,
    string ETag,
    string LastModified,
    long? ContentLength,
    ContentRangeHeaderValue ContentRange,
    bool RangeHonoured,
    long? ExpectedLength)
{
    public long? ContentRangeTotal => ContentRange?.Length;

    /// <param name="rangeStart">The first byte asked for; 0 when no range was asked.</param>
    public static ResponseHead From(HttpResponseMessage response, long rangeStart)
    {
        int code = (int)response.StatusCode;
        var content = response.Content.Headers;
        long? length = content.ContentLength;
        var range = content.ContentRange;
        bool honoured = code == 206 && rangeStart > 0;
        long? expected = honoured ? range?.Length ?? rangeStart + length : length;
        return new ResponseHead(code, $"HTTP/1.1 {code} {response.ReasonPhrase}",
            Raw(response.Headers.NonValidated, "ETag"), Raw(content.NonValidated, "Last-Modified"),
            length, range, honoured, expected);
    }

    public static ResponseHead LocalFile(long length) =>
        new(200, "HTTP/1.1 200 OK", null, null, length, null, false, length);

    /// <summary>Fails unless the range answered starts at <paramref name="start"/> and runs to the end of the resource.</summary>
    public void CheckRange(long start)
    {
        var range = ContentRange;
        string text = range == null ? "none" : range.ToString();
        if (range is not { HasRange: true } || range.From != start)
            throw new TransferException(UrlRequestResult.DataProcessingError,
                $"The Content-Range of the 206 answer ({text}) does not start at the requested byte {start}.");
        if (range.HasLength && range.To != range.Length - 1)
            throw new TransferException(UrlRequestResult.DataProcessingError,
                $"The Content-Range of the 206 answer ({text}) does not run to the end.");
    }

    private static string Raw(HttpHeadersNonValidated headers, string name) =>
        headers.TryGetValues(name, out var values) ? values.ToString() : null;
}
