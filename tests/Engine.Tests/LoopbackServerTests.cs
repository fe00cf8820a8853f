/*
 * Starts a loopback server with one mapped route and fetches it over real HTTP; the base URL must
 * end in a slash, since the path is appended directly.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Engine.Tests;

public class LoopbackServerTests
{
    [Fact]
    public async Task ServesOnLoopback()
    {
        await using var server = LoopbackServer.Start(app => app.MapGet("/hi", () => "hello"));
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        using var client = new HttpClient();
        Assert.Equal("hello", await client.GetStringAsync(server.BaseUrl + "hi"));
    }
}
