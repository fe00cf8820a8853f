/*
 * Exercises FaultServer through real UrlRequest transfers: its byte-count notification, its 404
 * for unknown paths and its answers to ranges. A test registers a path with Serve and a set of
 * FaultOptions, sends a request through Run, then checks the request's outcome, and in places the
 * server's own record in Requests.
 */
using Tarnik.Engine.Http;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Engine.Tests.Http;

/// <summary>The parts of the fault server that the download tests do not already show.</summary>
public sealed class FaultServerTests : IDisposable
{
    private readonly FaultServer _server = FaultServer.Start();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Turns the Completed callback into something to await. A failed transfer does not throw here,
    /// its outcome is left on the request; a transfer that never ends fails the test after 30 s.
    /// </summary>
    private static async Task<UrlRequest> Run(UrlRequest request)
    {
        var done = new TaskCompletionSource();
        request.Send().Completed += _ => done.TrySetResult();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return request;
    }

    [Fact]
    public async Task NotifyRunsOnceAtItsByteAndCountsWhatWasSent()
    {
        var body = new byte[300_000];
        long sentWhenNotified = -1;
        int calls = 0;
        _server.Serve("/x", new FaultOptions
        {
            Body = body,
            NotifyAfter = 100_000,
            Notify = () =>
            {
                // Runs while the body is being sent, so the last entry in Requests is the transfer
                // in progress. Its count must be exactly 100,000 at this point, not rounded up to
                // a whole write.
                calls++;
                sentWhenNotified = _server.Requests[^1].BytesSent;
            },
        });

        using var first = await Run(UrlRequest.Get(_server.Url("/x")));
        using var second = await Run(UrlRequest.Get(_server.Url("/x")));

        Assert.Equal(UrlRequestResult.Success, second.Result);
        // Two requests were served from the same options, so the notification belongs to the
        // options and is not repeated for a later request.
        Assert.Equal(1, calls);
        Assert.Equal(100_000, sentWhenNotified);
        Assert.All(_server.Requests, r => Assert.Equal(body.Length, r.BytesSent));
    }

    [Fact]
    public async Task AnUnknownPathIsNotFound()
    {
        using var request = await Run(UrlRequest.Get(_server.Url("/nothing")));

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, Assert.Single(_server.Requests).Status);
    }

    [Fact]
    public async Task ARangeBeyondTheEndIsNotSatisfiable()
    {
        string part = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(part, new byte[10]);
            _server.Serve("/x", new FaultOptions { Body = new byte[10] });
            using var request = UrlRequest.GetToFile(_server.Url("/x"), part);
            // The body's last byte has index 9, so resuming from 10 asks for a range that starts
            // just past the end. The part file must keep its 10 bytes, since the error answer is
            // not written to it.
            request.ResumeFrom = 10;
            await Run(request);

            Assert.Equal("HTTP/1.1 416 Range Not Satisfiable", request.Error);
            Assert.Equal(10, new FileInfo(part).Length);
        }
        finally
        {
            File.Delete(part);
        }
    }

    /// <summary>A closed range asked of a body of the bytes 0..99, and what each option makes of it: status, Content-Range, body.</summary>
    [Theory]
    [InlineData("sound", 206, 10L, 19L, 10)]
    [InlineData("refused", 416, null, null, 0)]
    [InlineData("other bytes", 206, 10L, 19L, 110)]
    [InlineData("ignored", 200, null, null, 0)]
    public async Task AClosedRangeIsAnsweredAsTheOptionsSay(string name, int status, long? from, long? to, int firstByte)
    {
        // A byte's value is its index, so the first byte received tells where the answer began: 10
        // for the true range, 10 + 100 = 110 for the substituted one, 0 when the range is ignored
        // and the whole body comes.
        byte[] body = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        _server.Serve("/x", name switch
        {
            "refused" => new FaultOptions { Body = body, RefuseRanges = true },
            "other bytes" => new FaultOptions { Body = body, RangeBody = body.Select(b => (byte)(b + 100)).ToArray() },
            "ignored" => new FaultOptions { Body = body, HonourRange = false },
            _ => new FaultOptions { Body = body },
        });
        using var request = UrlRequest.Get(_server.Url("/x"));
        request.SetRequestHeader("Range", "bytes=10-19");
        await Run(request);

        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(from, request.ContentRangeFrom);
        Assert.Equal(to, request.ContentRangeTo);
        // A refusal still names the full length, 100. It has no content to compare, so the
        // firstByte of that row is not used.
        if (status == 416) Assert.Equal(100, request.ContentRangeTotal);
        if (status != 416) Assert.Equal(firstByte, request.DownloadedBytes[0]);
        if (status == 206) Assert.Equal(10, request.DownloadedBytes.Length);
    }
}
