using Tarnik.Engine.Http;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Engine.Tests.Http;

/// <summary>A body read into the caller's buffer: only a successful answer of exactly its length goes there.</summary>
public sealed class BodyBufferTests : IDisposable
{
    private readonly FaultServer _server = FaultServer.Start();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("fits", 200, 100, true)]
    [InlineData("shorter", 200, 60, false)]
    [InlineData("error status", 404, 100, false)]
    public async Task ASuccessfulBodyOfTheBuffersLengthIsReadIntoIt(string name, int status, int length, bool intoBuffer)
    {
        byte[] body = Enumerable.Range(0, length).Select(i => (byte)(i + 1)).ToArray();
        _server.Serve("/x", new FaultOptions { Body = body, Status = status });
        byte[] buffer = new byte[150];
        using var request = UrlRequest.Get(_server.Url("/x"));
        request.BodyBuffer = buffer.AsMemory(10, 100);
        var done = new TaskCompletionSource();
        request.Send().Completed += _ => done.TrySetResult();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(status, request.ResponseCode);
        Assert.True(intoBuffer == (request.DownloadedBytes == null), name);
        Assert.Equal(body, intoBuffer ? buffer[10..110] : request.DownloadedBytes);
        // Nothing outside the memory given, and nothing at all when the body went elsewhere.
        Assert.All(intoBuffer ? [.. buffer[..10], .. buffer[110..]] : buffer, b => Assert.Equal(0, b));
    }
}
