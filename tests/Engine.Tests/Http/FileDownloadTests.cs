/*
 * Checks downloads through UrlRequest, mostly into a file, against a local server that can cut,
 * stall, slow, alter or reset its answers. A test serves a body with Serve, sets up a request for
 * the partial file, awaits it with Run, then compares result, headers, file content and hash.
 * Resuming depends on three things agreeing: the bytes already in the file, ResumeFrom, and the
 * server's answer to the range. Most failure tests also check what is left in the file, since the
 * next request resumes from it.
 */
using System.Security.Cryptography;
using Tarnik.Engine.Http;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Engine.Tests.Http;

public sealed class FileDownloadTests : IDisposable
{
    /// <summary>
    /// The quotes belong to the tag's value. Both validators are constants because they are used in
    /// InlineData.
    /// </summary>
    private const string ETag = "\"v2\"";
    private const string LastModified = "Tue, 01 Dec 2026 10:00:00 GMT";

    // Larger than all of the writer's chunk buffers together, so they are reused while the
    // consumers run behind the reads, and a failed write stops a body that is still coming.
    private static readonly byte[] s_body = RandomNumberGenerator.GetBytes(3_000_000);
    private readonly FaultServer _server = FaultServer.Start();
    private readonly string _folder = Directory.CreateTempSubdirectory("download").FullName;
    private readonly string _part;

    /// <summary>
    /// The path is set but no file is created, so a test that needs a kept prefix writes it itself.
    /// </summary>
    public FileDownloadTests() => _part = Path.Combine(_folder, "hf.ab.part");

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Setting the same path again replaces its options, which lets a test cut the first request
    /// and serve the second in full.
    /// </summary>
    private string Serve(FaultOptions options)
    {
        _server.Serve("/hf.ab", options);
        return _server.Url("/hf.ab");
    }

    /// <summary>
    /// Sends the request and waits for its Completed callback, for 30 s at most. It returns in the
    /// same way on success and failure, so the caller has to check Result.
    /// </summary>
    private static async Task<UrlRequest> Run(UrlRequest request)
    {
        var done = new TaskCompletionSource();
        request.Send().Completed += _ => done.TrySetResult();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return request;
    }

    /// <summary>Keeps what it is shown; fails the test's checks when two calls overlap.</summary>
    private sealed class RecordingObserver : IChunkObserver
    {
        private readonly MemoryStream _seen = new();
        private int _inside;

        public int Restarts { get; private set; }

        public bool Overlapped { get; private set; }

        public byte[] Seen => _seen.ToArray();

        /// <summary>
        /// Cutting the stream to zero also moves its position back, so the next chunk is stored
        /// from the start.
        /// </summary>
        public void Restart()
        {
            Restarts++;
            _seen.SetLength(0);
        }

        public void Observe(ReadOnlySpan<byte> chunk)
        {
            // Exchange returns the earlier value, so a 1 means that another thread is still
            // inside. The flag is just noted here and checked by the test at the end, not thrown
            // on the thread that calls the observer.
            if (Interlocked.Exchange(ref _inside, 1) != 0) Overlapped = true;
            _seen.Write(chunk);
            Thread.Sleep(1); // widen the window for an overlap
            Volatile.Write(ref _inside, 0);
        }
    }

    /// <summary>
    /// Makes new options on each read, and tests vary them using "with".
    /// </summary>
    private static FaultOptions Whole => new() { Body = s_body, ETag = ETag, LastModified = LastModified };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WholeBodyGoesToTheFileWithItsHash(bool chunked)
    {
        using var request = await Run(UrlRequest.GetToFile(Serve(Whole with { Chunked = chunked }), _part));

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(s_body, File.ReadAllBytes(_part));
        Assert.Equal(SHA256.HashData(s_body), request.Sha256);
        // A download to a file keeps no copy of the body in memory.
        Assert.Null(request.DownloadedBytes);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(ETag, request.ETag);
        Assert.Equal(LastModified, request.LastModified);
        // A chunked answer announces no length, so both lengths are unknown, while BytesReceived
        // still counts the whole body.
        Assert.Equal(chunked ? null : s_body.Length, request.ContentLength);
        Assert.Equal(chunked ? null : s_body.Length, request.ExpectedLength);
        Assert.Equal(s_body.Length, request.BytesReceived);
        Assert.False(request.RangeHonoured);
    }

    [Fact]
    public async Task HashIsOfTheBytesReceived()
    {
        // The server inverts these two bytes on the way. The request still succeeds, since nothing
        // in it knows the right content; finding the damage is left to whoever compares the hash.
        using var request = await Run(UrlRequest.GetToFile(Serve(Whole with { FlipAt = [5, 900_000] }), _part));

        Assert.Equal(UrlRequestResult.Success, request.Result);
        byte[] written = File.ReadAllBytes(_part);
        Assert.Equal((byte)~s_body[900_000], written[900_000]);
        Assert.Equal(SHA256.HashData(written), request.Sha256);
        Assert.NotEqual(SHA256.HashData(s_body), request.Sha256);
    }

    [Theory]
    [InlineData(ETag)]
    [InlineData(LastModified)]
    [InlineData(null)]
    public async Task ResumeContinuesThePartialFile(string validator)
    {
        // An odd count, so the kept prefix does not end on the edge of an even-sized buffer.
        const int kept = 700_001;
        File.WriteAllBytes(_part, s_body[..kept]);
        using var request = UrlRequest.GetToFile(Serve(Whole), _part);
        request.ResumeFrom = kept;
        // With null no If-Range header is sent, and the range is then honoured without a check.
        request.IfRange = validator;
        await Run(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.True(request.RangeHonoured);
        Assert.Equal(s_body.Length, request.ContentRangeTotal);
        // ContentLength covers the rest alone, 3,000,000 - 700,001 = 2,299,999, while
        // ExpectedLength and BytesReceived count the whole file with its prefix.
        Assert.Equal(s_body.Length - kept, request.ContentLength);
        Assert.Equal(s_body.Length, request.ExpectedLength);
        Assert.Equal(s_body.Length, request.BytesReceived);
        Assert.Equal(s_body, File.ReadAllBytes(_part));
        // The hash covers the kept prefix too, although those bytes did not come with this answer.
        Assert.Equal(SHA256.HashData(s_body), request.Sha256);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal($"bytes={kept}-", seen.Range);
        Assert.Equal(validator, seen.IfRange);
        Assert.Equal(s_body.Length - kept, seen.BytesSent);
    }

    public static TheoryData<string, bool> WholeAnswers => new()
    {
        { "\"v1\"", true },     // the resource changed: If-Range no longer matches
        { "Mon, 30 Nov 2026 10:00:00 GMT", true },
        { ETag, false },        // a server that ignores Range
    };

    [Theory]
    [MemberData(nameof(WholeAnswers))]
    public async Task AWholeAnswerToARangeRewritesTheFileInTheSameRequest(string validator, bool honourRange)
    {
        File.WriteAllBytes(_part, new byte[900_000]); // another version's prefix, longer than a chunk
        using var request = UrlRequest.GetToFile(Serve(Whole with { HonourRange = honourRange }), _part);
        request.ResumeFrom = 900_000;
        request.IfRange = validator;
        await Run(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.False(request.RangeHonoured);
        // The old prefix is all zeros, so any of it left in the file would show. The single
        // request below proves that the 200 answer itself was used and not asked for again.
        Assert.Equal(s_body, File.ReadAllBytes(_part));
        Assert.Equal(SHA256.HashData(s_body), request.Sha256);
        Assert.Single(_server.Requests);
    }

    [Theory]
    [InlineData(1000L)]
    [InlineData(0L)]
    public async Task ARangeAnswerThatStartsElsewhereFailsAndLeavesTheFile(long claimedStart)
    {
        // The request asks for byte 5000 while the answer claims to start at 1000 or 0. Appending
        // such a body would put bytes in the wrong place, so the request must fail before it
        // writes.
        byte[] prefix = s_body[..5000];
        File.WriteAllBytes(_part, prefix);
        using var request = UrlRequest.GetToFile(Serve(Whole with { ClaimedRangeStart = claimedStart }), _part);
        request.ResumeFrom = prefix.Length;
        await Run(request);

        Assert.Equal(UrlRequestResult.DataProcessingError, request.Result);
        Assert.Contains("does not start at the requested byte 5000", request.Error);
        Assert.Equal(prefix, File.ReadAllBytes(_part));
        Assert.Null(request.Sha256);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ACutBodyFailsAndKeepsWhatArrivedForTheNextRequest(bool chunked)
    {
        const int cut = 600_000;
        using var first = await Run(UrlRequest.GetToFile(Serve(Whole with { Chunked = chunked, CutAfter = cut }), _part));

        Assert.Equal(UrlRequestResult.ConnectionError, first.Result);
        Assert.False(string.IsNullOrEmpty(first.Error));
        Assert.Null(first.Sha256);
        byte[] kept = File.ReadAllBytes(_part);
        // How much reached the disk before the cut is not fixed, so a range is checked; what
        // matters is that it is an exact prefix of the body.
        Assert.InRange(kept.Length, 1, cut);
        Assert.Equal(s_body[..kept.Length], kept);

        using var second = UrlRequest.GetToFile(Serve(Whole), _part);
        second.ResumeFrom = kept.Length;
        second.IfRange = ETag;
        await Run(second);
        Assert.Equal(UrlRequestResult.Success, second.Result);
        Assert.Equal(s_body, File.ReadAllBytes(_part));
        Assert.Equal(SHA256.HashData(s_body), second.Sha256);
        // The second request fetches just the missing rest. If 600,000 bytes were kept, the server
        // sends 2,400,000.
        Assert.Equal(s_body.Length - kept.Length, _server.Requests[^1].BytesSent);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(100_000L)]
    public async Task StallLimitEndsATransferThatStopsAndKeepsItsBytes(long stallAfter)
    {
        using var request = UrlRequest.GetToFile(Serve(Whole with { StallAfter = stallAfter }), _part);
        request.StallTimeout = 1;
        await Run(request);

        Assert.Equal(UrlRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout: no data for 1 s", request.Error);
        // With a stall at byte 0 the headers have arrived but no body, and the file exists and is
        // empty. In the other case all 100,000 bytes that came before the stall are on disk.
        Assert.Equal(s_body[..(int)stallAfter], File.ReadAllBytes(_part));
    }

    [Fact]
    public async Task StallLimitIsNoLimitOnTheWholeTransfer()
    {
        // About two seconds in all at a steady rate, against a stall limit of one.
        byte[] body = s_body[..300_000];
        using var request = UrlRequest.GetToFile(Serve(new FaultOptions { Body = body, DripBytesPerSecond = 150_000 }), _part);
        // The limit has to run from the last data received; counted from the start of the request
        // it would end this transfer halfway.
        request.StallTimeout = 1;
        await Run(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Equal(body, File.ReadAllBytes(_part));
    }

    [Fact]
    public async Task StallLimitAppliesToRequestsInMemory()
    {
        // Without a file the body is gathered in memory, and the same limit and message must
        // apply.
        using var request = UrlRequest.Get(Serve(Whole with { StallAfter = 10 }));
        request.StallTimeout = 1;
        await Run(request);

        Assert.Equal(UrlRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout: no data for 1 s", request.Error);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task ABodyLongerThanAllowedFails(bool toFile, bool chunked)
    {
        string url = Serve(Whole with { Chunked = chunked });
        // These ten bytes are a marker: if the file still holds ten, it was not touched.
        File.WriteAllBytes(_part, s_body[..10]);
        using var request = toFile ? UrlRequest.GetToFile(url, _part) : UrlRequest.Get(url);
        // One byte less than the body. A plain answer announces 3,000,000 and can be refused by
        // its header, while a chunked one is found too long only by counting.
        request.MaxBodyLength = s_body.Length - 1;
        await Run(request);

        Assert.Equal(UrlRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith($"The body is longer than the limit of {s_body.Length - 1} bytes", request.Error);
        Assert.Null(request.DownloadedBytes);
        Assert.Null(request.Sha256);
        // An announced length is refused before the file is touched; bytes past the limit are never kept.
        long kept = new FileInfo(_part).Length;
        // Requests in memory have nothing to do with the file, and an announced length is refused
        // early, so ten bytes remain. A chunked download has already started to rewrite the file,
        // so some part of the body may be there.
        if (!toFile || !chunked) Assert.Equal(10, kept);
        else Assert.InRange(kept, 0, s_body.Length - 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ABodyOfExactlyTheLimitArrives(bool toFile)
    {
        // Chunked, so the limit is tested by the running count; reaching it exactly is allowed and
        // one byte more is not.
        string url = Serve(Whole with { Chunked = true });
        using var request = toFile ? UrlRequest.GetToFile(url, _part) : UrlRequest.Get(url);
        request.MaxBodyLength = s_body.Length;
        await Run(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
    }

    [Fact]
    public async Task ARedirectIsFollowedWithTheRange()
    {
        const int kept = 1000;
        File.WriteAllBytes(_part, s_body[..kept]);
        // The location is a bare path, which has to be resolved against the address of the first
        // request.
        _server.Serve("/old", new FaultOptions { Status = 302, Location = "/hf.ab" });
        Serve(Whole);
        using var request = UrlRequest.GetToFile(_server.Url("/old"), _part);
        request.ResumeFrom = kept;
        request.IfRange = ETag;
        await Run(request);

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(s_body, File.ReadAllBytes(_part));
        // The last request is the one to the new address. It must carry the range again, or the
        // answer would be the whole body.
        Assert.Equal($"bytes={kept}-", _server.Requests[^1].Range);
    }

    [Theory]
    [InlineData(302, "HTTP/1.1 302 Found")]            // without Location
    [InlineData(300, "HTTP/1.1 300 Multiple Choices")]
    [InlineData(204, "HTTP/1.1 204 No Content")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    public async Task AnotherStatusFailsAndLeavesTheFileAlone(int status, string error)
    {
        File.WriteAllBytes(_part, [1, 2, 3]);
        using var request = UrlRequest.GetToFile(Serve(new FaultOptions { Status = status, Body = "<html>"u8.ToArray() }), _part);
        // The kept bytes and the resume point show that an error page is neither appended to the
        // partial file nor written over it.
        request.ResumeFrom = 3;
        await Run(request);

        Assert.Equal(UrlRequestResult.ProtocolError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_part));
    }

    [Fact]
    public async Task AResetCreatesNoFile()
    {
        using var request = await Run(UrlRequest.GetToFile(Serve(Whole with { Reset = true }), _part));

        Assert.Equal(UrlRequestResult.ConnectionError, request.Result);
        // The connection broke before any answer, so there was no reason to create the file. An
        // empty one could be mistaken for a started download.
        Assert.False(File.Exists(_part));
    }

    [Fact]
    public async Task ProgressCountsTheKeptPrefixAndKnowsTheTotal()
    {
        const int kept = 50_000;
        File.WriteAllBytes(_part, s_body[..kept]);
        // The stall holds the transfer open at a known byte, so progress can be read without
        // racing against its end.
        using var request = UrlRequest.GetToFile(Serve(Whole with { StallAfter = 20_000 }), _part);
        request.ResumeFrom = kept;
        // Sent without Run, because this request is not meant to complete while it is being
        // checked.
        request.Send();

        // 50,000 kept and 20,000 received make 70,000, so progress goes on from the prefix and
        // does not begin again at zero.
        Assert.True(SpinWait.SpinUntil(() => request.BytesReceived == kept + 20_000, TimeSpan.FromSeconds(10)));
        Assert.False(request.IsDone);
        Assert.Equal(s_body.Length, request.ExpectedLength);
    }

    [Fact]
    public async Task AFullDiskIsItsOwnFailure()
    {
        if (!File.Exists("/dev/full")) return; // a device that fails every write with "no space"
        using var request = await Run(UrlRequest.GetToFile(Serve(Whole), "/dev/full"));

        // Lack of space has a result of its own, so a caller can tell it from other file errors.
        Assert.Equal(UrlRequestResult.DiskFull, request.Result);
        Assert.Equal("Disk full while writing /dev/full", request.Error);
    }

    [Fact]
    public async Task ResumingMoreThanTheFileHoldsFails()
    {
        File.WriteAllBytes(_part, [1, 2]);
        using var request = UrlRequest.GetToFile(Serve(Whole), _part);
        request.ResumeFrom = 3;
        await Run(request);

        Assert.Equal(UrlRequestResult.FileError, request.Result);
        Assert.Equal($"Cannot resume {_part}: it holds 2 bytes, fewer than 3.", request.Error);
        // The file is checked before anything is sent; a range starting past its end would leave a
        // gap in it.
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public async Task ALocalFileIsCopied()
    {
        string source = Path.Combine(_folder, "shipped.ab");
        File.WriteAllBytes(source, s_body);
        // The source is a plain path and not a web address, and the copy gets a hash just as a
        // download does.
        using var request = await Run(UrlRequest.GetToFile(source, _part));

        Assert.Equal(UrlRequestResult.Success, request.Result);
        Assert.Equal(s_body, File.ReadAllBytes(_part));
        Assert.Equal(SHA256.HashData(s_body), request.Sha256);
    }

    [Fact]
    public void OnlyADownloadToAFileResumes()
    {
        using var request = UrlRequest.Get(_server.Url("/hf.ab"));
        // The setters throw at once, so a wrong setup is found before the request is sent.
        Assert.Throws<InvalidOperationException>(() => request.ResumeFrom = 1);
        Assert.Throws<InvalidOperationException>(() => request.IfRange = ETag);
        Assert.Throws<InvalidOperationException>(() => request.ChunkObserver = new RecordingObserver());
    }

    public static TheoryData<string, int, bool, int> ObservedDownloads => new()
    {
        // name, bytes kept, whether the server honours the range, restarts expected
        { "whole", 0, true, 0 },
        { "resumed", 700_001, true, 0 },
        { "range answered whole", 900_000, false, 1 },
    };

    [Theory]
    [MemberData(nameof(ObservedDownloads))]
    public async Task TheObserverSeesTheFileAsItEndsUpInOrder(string name, int kept, bool honourRange, int restarts)
    {
        // A kept prefix of other bytes shows that a restart forgets it.
        File.WriteAllBytes(_part, honourRange ? s_body[..kept] : new byte[kept]);
        var observer = new RecordingObserver();
        using var request = UrlRequest.GetToFile(Serve(Whole with { HonourRange = honourRange }), _part);
        // In the resumed case the observer must be shown the kept prefix from the file first, as
        // it ends up with the whole body. In the last case the server ignores the range, so the
        // 900,000 zeros are void and one Restart must clear them.
        request.ResumeFrom = kept;
        request.ChunkObserver = observer;
        await Run(request);

        // Written with True so that a failure shows the case name and the request's own error.
        Assert.True(UrlRequestResult.Success == request.Result, name + ": " + request.Error);
        Assert.Equal(restarts, observer.Restarts);
        Assert.False(observer.Overlapped);
        Assert.Equal(s_body, observer.Seen);
        Assert.Equal(File.ReadAllBytes(_part), observer.Seen);
    }

    [Fact]
    public async Task TheObserverSeesOnlyTheBytesKeptOfACutBody()
    {
        var observer = new RecordingObserver();
        using var request = UrlRequest.GetToFile(Serve(Whole with { CutAfter = 800_000 }), _part);
        request.ChunkObserver = observer;
        await Run(request);

        Assert.Equal(UrlRequestResult.ConnectionError, request.Result);
        // Bytes that arrived but did not get into the file must not be shown. An observer that
        // builds a hash or an index can then rely on matching the file from which a later request
        // resumes.
        Assert.Equal(File.ReadAllBytes(_part), observer.Seen);
    }

    /// <summary>
    /// A strong tag is a quoted string, even an empty one. The W/ prefix marks a weak tag, which
    /// If-Range does not allow, and a value without quotes is no valid tag at all.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", true)]
    [InlineData("\"\"", true)]
    [InlineData("W/\"abc\"", false)]
    [InlineData("abc", false)]
    [InlineData(null, false)]
    public void StrongETagsAreTold(string etag, bool strong) => Assert.Equal(strong, UrlRequest.IsStrongETag(etag));
}
