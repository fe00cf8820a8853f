using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

/// <summary>
/// One Range request of a delta, sent at once, its body read into a buffer of the caller's. Once it
/// has ended it is checked: answered 206, with the Content-Range asked for, and exactly that many bytes.
/// </summary>
internal sealed class RangeFetch : IDisposable
{
    private readonly UrlRequest _request;
    private readonly long _fileLength;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="fileLength">The whole file's length, which the Content-Range must name when it names one.</param>
    /// <param name="buffer">Where the body goes, at least the range's length; the caller's again once the bytes are used.</param>
    public RangeFetch(string url, FetchRange range, long fileLength, byte[] buffer)
    {
        Range = range;
        Buffer = buffer;
        _fileLength = fileLength;
        _request = BundleDownload.Prepared(UrlRequest.Get(url));
        _request.BodyBuffer = buffer.AsMemory(0, range.Length);
        _request.SetRequestHeader("Range", range.Header);
        // A whole file answered instead is refused at its head, not read into memory.
        _request.MaxBodyLength = range.Length;
        _request.Send().Completed += _ => _ended.SetResult();
    }

    public FetchRange Range { get; }

    /// <summary>The buffer the body is read into.</summary>
    public byte[] Buffer { get; }

    /// <summary>True once the request has ended.</summary>
    public bool IsDone => _ended.Task.IsCompleted;

    /// <summary>Bytes of the body so far; safe to read from any thread.</summary>
    public long BytesReceived => _request.BytesReceived;

    /// <summary>The range's bytes once they are all in: in <see cref="Buffer"/>, or in an array of their own for an answer without a length.</summary>
    /// <exception cref="DeltaDoubtException">The answer is not the range asked for, or was cut.</exception>
    public async Task<Memory<byte>> BytesAsync()
    {
        await _ended.Task.ConfigureAwait(false);
        long code = _request.ResponseCode;
        if (code == 200) throw Doubt("answered 200, not 206: the host ignores Range requests");
        if (_request.Result != UrlRequestResult.Success) throw Doubt(_request.Error);
        if (code != 206) throw Doubt("answered " + code + ", not 206");
        if (_request.ContentRangeFrom != Range.Offset || _request.ContentRangeTo != Range.End - 1
            || (_request.ContentRangeTotal is long total && total != _fileLength))
            throw Doubt($"answered Content-Range bytes {_request.ContentRangeFrom}-{_request.ContentRangeTo}/{_request.ContentRangeTotal}");
        if (_request.DownloadedBytes is not { } body) return Buffer.AsMemory(0, Range.Length);
        if (body.Length != Range.Length) throw Doubt("the body ended at " + body.Length + " bytes");
        return body;
    }

    public void Dispose() => _request.Dispose();

    private DeltaDoubtException Doubt(string what) => new("range " + Range.Header + ": " + what);
}
