using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Engine;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>
/// Answers and addresses real servers and game code give the manager: every call yields the body
/// or none, once, and never throws.
/// </summary>
public sealed class WebRequestMgrAnswerTests : IDisposable
{
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes, or 64 MiB.
    /// </summary>
    private const int HugeLength = 64 << 20;

    private readonly LoopbackServer _server = LoopbackServer.Start(app =>
    {
        app.Map("/status/{code:int}", (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            // The "body" key in the query lets one route give the same status with and without
            // content.
            return c.Request.Query.ContainsKey("body") ? c.Response.WriteAsync("body of " + code) : Task.CompletedTask;
        });
        // Aborting drops the connection with no HTTP status at all, so the client meets a
        // transport error.
        app.Map("/reset", (HttpContext c) => c.Abort());
        app.Map("/huge", async (HttpContext c) =>
        {
            // The length is announced first, and 64 chunks of 1 MiB then match it exactly. The
            // chunks hold zeros, so the test can judge the size alone.
            c.Response.ContentLength = HugeLength;
            var chunk = new byte[1 << 20];
            for (int i = 0; i < HugeLength / chunk.Length; i++) await c.Response.Body.WriteAsync(chunk);
        });
        app.Map("/ok", () => "ok");
        // The wait has no end of its own; it stops when the request is aborted, so an abandoned
        // call does not hold the handler.
        app.Map("/hang", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            return Results.Bytes(body.ToArray());
        });
    });

    private readonly WebRequestMgrFixture _requests = new();

    private HeadlessHost Host => _requests.Host;

    public void Dispose()
    {
        _requests.Dispose();
        _server.Dispose();
    }

    public static TheoryData<string, string> Answers => new()
    {
        { "status/200?body", "body of 200" },
        { "status/200", "" },
        { "status/204", "" },
        { "status/404", null },
        { "status/404?body", null },
        { "status/500", null },
        { "status/500?body", null },
        { "status/503?body", null },
        { "reset", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnAnswerGivesItsBodyOnSuccessAndNoneOnAnErrorStatus(string path, string expected)
    {
        byte[] result = Host.Run(WebRequestMgr.GetAsync(_server.BaseUrl + path, "", 10, 0));

        if (expected == null) Assert.Null(result);
        else if (expected == "") Assert.True(result is null or { Length: 0 }); // an empty body may be none
        else Assert.Equal(expected, Encoding.UTF8.GetString(result));
    }

    /// <summary>
    /// The list mixes schemes that are not HTTP, malformed hosts and ports, relative and local
    /// paths, and blank text. They may fail at different stages, but must look the same to the
    /// caller.
    /// </summary>
    public static TheoryData<string> BadUrls => new()
    {
        "ftp://127.0.0.1/x",
        "mailto:someone@127.0.0.1",
        "javascript:alert(1)",
        "http://",
        "http://127.0.0.1:99999/",
        "http://[::1",
        "http://127.0.0.1:1/\0",
        "relative/path/that/is/not/there",
        "/absolute/path/that/is/not/there",
        "file:///path/that/is/not/there",
        " ",
        "\t\n",
    };

    [Theory]
    [MemberData(nameof(BadUrls))]
    public void AnAddressThatCannotBeFetchedGivesNoneFromEveryForm(string url)
    {
        var form = new Dictionary<string, string> { ["k"] = "v" };
        var results = new[]
        {
            Host.Run(WebRequestMgr.GetAsync(url, "a=1", 10, 0)),
            Host.Run(WebRequestMgr.PostAsync(url, "{}", 10, 0)),
            Host.Run(WebRequestMgr.PostFormAsync(url, form, 10, 0)),
        };
        Assert.All(results, Assert.Null);
    }

    [Theory]
    [InlineData(0, -5)]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, int.MinValue)]
    public void NoTimeOutAndNoRetriesStillGiveTheBody(int timeout, int retries) =>
        Assert.Equal("ok", Encoding.UTF8.GetString(Host.Run(WebRequestMgr.GetAsync(_server.BaseUrl + "ok", "", timeout, retries))));

    [Fact]
    public void AHugeBodyArrivesWhole()
    {
        byte[] body = Host.Run(WebRequestMgr.GetAsync(_server.BaseUrl + "huge", "", 60, 0));
        Assert.Equal(HugeLength, body.Length);
    }

    [Fact]
    public void ManyRequestsAtOnceAllAnswer()
    {
        var tasks = Enumerable.Range(0, 300).Select(i => WebRequestMgr.GetAsync(_server.BaseUrl + "ok", "n=" + i, 30, 0)).ToArray();
        var all = Host.Run(Task.WhenAll(tasks));
        Assert.All(all, b => Assert.Equal("ok", Encoding.UTF8.GetString(b)));
    }

    [Theory]
    [InlineData("更新 ünï 🎮 \u0000 \"quote\"")]
    [InlineData("\ud800 lone surrogate")]
    public void NonAsciiPostBodiesArriveAsUtf8(string text)
    {
        string json = System.Text.Json.JsonSerializer.Serialize(new { text });
        var form = new Dictionary<string, string> { [text] = text };

        Assert.Equal(Encoding.UTF8.GetBytes(json), Host.Run(WebRequestMgr.PostAsync(_server.BaseUrl + "echo", json, 10, 0)));
        string formBody = Encoding.ASCII.GetString(Host.Run(WebRequestMgr.PostFormAsync(_server.BaseUrl + "echo", form, 10, 0)));
        string field = Uri.UnescapeDataString(formBody.Split('=')[1]);
        Assert.Equal(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)), field);
    }

    [Fact]
    public void AManagerDestroyedWithRequestsInFlightAnswersEachWithNoneAndTheNextCallWorks()
    {
        var failing = WebRequestMgr.GetAsync(_server.BaseUrl + "status/500", "", 10, 0);
        Host.RunUntil(() => RequestTestKit.WaitingCount == 1, TimeSpan.FromSeconds(10));
        var running = WebRequestMgr.GetAsync(_server.BaseUrl + "hang", "", 0, 0);
        var callbacks = new List<byte[]>();
        WebRequestMgr.Get(_server.BaseUrl + "hang", "", callbacks.Add, 0, 0);
        Host.Step();

        SceneObject.Destroy(WebRequestMgr.Instance.SceneObject);
        Host.RunUntil(() => running.IsCompleted && failing.IsCompleted, TimeSpan.FromSeconds(10));

        Assert.Null(Host.Run(running));
        Assert.Null(Host.Run(failing));
        Assert.Equal([null], callbacks);
        Assert.Equal(0, RequestTestKit.ActiveCount + RequestTestKit.WaitingCount);
        Assert.Equal("ok", Encoding.UTF8.GetString(Host.Run(WebRequestMgr.GetAsync(_server.BaseUrl + "ok", "", 10, 0))));
    }
}
