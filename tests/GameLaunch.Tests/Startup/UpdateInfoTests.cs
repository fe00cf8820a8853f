/*
 * Runs GameInitiatorHelper.RequestUpdateInfoConfig against a loopback HTTP server and checks what
 * it leaves in RemoteConfig, the panel and the log. A test sets the canned answer, builds a scene
 * whose DevSetting points at the server, and then runs the request to its end. The server's
 * handler serves the canned fields and records the request count and query, so a test can check
 * what was sent and how often. RemoteConfig is static and outlives a test, so tests that expect no
 * change capture its values before the run and compare afterwards.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Engine;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

/// <summary>
/// xUnit builds a new instance for each data row, so the server, the canned answer and the request
/// count start fresh each time.
/// </summary>
public sealed class UpdateInfoTests : IDisposable
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// The handler reads this field, the status and the location when a request arrives, so a test
    /// may set them after the constructor but must do so before it runs the request.
    /// </summary>
    private byte[] _answer = [];
    private int _status = 200;
    /// <summary>
    /// Null means the answer carries no Location header.
    /// </summary>
    private string _location;
    private int _requests;
    private string _query;

    public UpdateInfoTests()
    {
        // The lambda captures the instance, not the current field values; that is what lets one
        // server serve whatever the test configures later.
        _server = LoopbackServer.Start(app => app.MapGet("/update", async context =>
        {
            // Requests are handled off the test's thread, hence the interlocked count. A redirect
            // followed back to this route counts again.
            Interlocked.Increment(ref _requests);
            // Each request overwrites the last one's query. The value includes the leading "?".
            _query = context.Request.QueryString.Value;
            context.Response.StatusCode = _status;
            // The header has to be set before the body is written, because headers can't change
            // once the response has started.
            if (_location != null) context.Response.Headers.Location = _location;
            await context.Response.Body.WriteAsync(_answer);
        }));
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// BaseUrl ends in a slash, so the path is given without one. The caller owns the scene and
    /// disposes it.
    /// </summary>
    private ShellScene Scene(string path = "update") =>
        new(new DevSetting { updateHost = _server.BaseUrl + path, emResModel = ResModel.UpdateBundleModel });

    private void Answer(string json, bool bom = false)
    {
        // GetBytes writes no byte order mark, so the mark is put in front of the encoded bytes by
        // hand.
        _answer = Encoding.UTF8.GetBytes(json);
        if (bom) _answer = [0xEF, 0xBB, 0xBF, .. _answer];
    }

    /// <summary>
    /// is_show_progress 0 must turn the progress display off and 2 must leave it on, so the value
    /// isn't limited to 0 and 1. The row with a byte order mark expects the same result as the one
    /// without.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(false, 2, false)]
    public void SuccessSetsTheContentUrlsTheRecordAndTheProgressSwitch(bool bom, int showProgress, bool progressDisabled)
    {
        // The extra keys, one at the top level and one inside Data, must be ignored rather than
        // fail the mapping.
        Answer("{\"ErrorCode\":1,\"Msg\":\"ok\",\"extra\":[1,2],\"Data\":{\"cdn\":\"/srv/res//\",\"is_show_progress\":" + showProgress +
               ",\"unknown\":\"x\"}}", bom);
        using var scene = Scene();
        // The switch starts at the opposite of the expected value; otherwise the check below would
        // pass even if the request never wrote it.
        StaticUpdatePanel.IsDisableProgressState = !progressDisabled;

        Assert.True(scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig()));

        // The root is normalized to one trailing slash and the platform folder is appended to it:
        // "/srv/res//" gives "/srv/res/" and then "/srv/res/android/". UpdateInfo.cdn keeps the
        // text as it was sent.
        Assert.Equal("/srv/res/", RemoteConfig.CdnRoot);
        Assert.Equal("/srv/res/android/", RemoteConfig.CdnUrl);
        Assert.Equal(progressDisabled, StaticUpdatePanel.IsDisableProgressState);
        var info = RemoteConfig.UpdateInfo;
        Assert.Equal("/srv/res//", info.cdn);
        // Keys missing from the answer leave null for texts and 0 for numbers.
        Assert.Null(info.Extension);
        Assert.Null(info.appstoreurl);
        Assert.Null(info.gcid);
        Assert.Equal(0, info.status);
        Assert.False(scene.Panel.MsgBoxShown);
        Assert.Equal(1, _requests);
    }

    /// <summary>
    /// "\\n" and "\\t" reach the server as JSON escapes and become a real newline and tab when
    /// parsed. In the last row blanks must go before the slashes are reduced: in "/srv/res// " the
    /// final space would otherwise hide the double slash.
    /// </summary>
    [Theory]
    [InlineData(" /srv/res/")]
    [InlineData("/srv/res/\\n")]
    [InlineData("\\t/srv/res// ")]
    public void BlanksAroundTheContentRootAreNotPartOfIt(string cdn)
    {
        Answer("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"" + cdn + "\"}}");
        using var scene = Scene();

        Assert.True(scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig()));

        Assert.Equal("/srv/res/", RemoteConfig.CdnRoot);
        Assert.Equal("/srv/res/android/", RemoteConfig.CdnUrl);
    }

    /// <summary>
    /// The blanks around the host must be removed before the query is appended, or the second row
    /// would ask for "update", a newline, two spaces and then "?appid=...".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("\n    ", "\n  ")] // a hand-edited file with the URL on a line of its own
    public void TheRequestCarriesTheIdentifierAndVersionAndIsLogged(string before, string after)
    {
        // The answer only has to be acceptable here; the result of the run is not checked, just
        // the request and its log entry.
        Answer("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"http://127.0.0.1:1/c\"}}");
        using var scene = new ShellScene(new DevSetting { updateHost = before + _server.BaseUrl + "update" + after, emResModel = ResModel.UpdateBundleModel });

        scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig());

        string query = "appid=" + GameBaseSetting.Identifier + "&appver=" + App.Version;
        Assert.Equal("?" + query, _query);
        Assert.Contains("RequestUpdateInfoConfig: UpdateBundleModel, IsSdkLogin: False\nURL: " + _server.BaseUrl + "update?" + query, scene.Log.Infos);
    }

    /// <summary>
    /// A code other than 1 refuses even when Data holds a usable root, as in the second row. A
    /// missing code counts as a refusal too, and "errorcode" is the same as missing.
    /// </summary>
    [Theory]
    [InlineData("{\"ErrorCode\":0,\"Msg\":\"refused\"}")]
    [InlineData("{\"ErrorCode\":2,\"Data\":{\"cdn\":\"http://127.0.0.1:1/c\"}}")]
    [InlineData("{\"Msg\":\"no code\"}")]
    [InlineData("{\"errorcode\":1,\"Data\":{\"cdn\":\"http://127.0.0.1:1/c\"}}")] // keys match in exact case only
    public void ARefusalGivesFalseWithoutPromptAndChangesNothing(string json)
    {
        Answer(json);
        using var scene = Scene();
        // Kept as a reference so that Assert.Same can tell an untouched object from a new one with
        // equal content.
        var info = RemoteConfig.UpdateInfo;
        string cdnUrl = RemoteConfig.CdnUrl;

        Assert.False(scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig()));

        Assert.Same(info, RemoteConfig.UpdateInfo);
        Assert.Equal(cdnUrl, RemoteConfig.CdnUrl);
        Assert.False(scene.Panel.MsgBoxShown);
    }

    /// <summary>
    /// Numbers must be unquoted integers within 32 bits. 2147483648 is one above the largest int
    /// and -2147483649 one below the smallest. 4294967297 is 2^32 + 1: cut down to 32 bits it would
    /// become 1 and pass for success, so it has to fail instead.
    /// </summary>
    [Theory]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"/c\",\"is_show_progress\":\"0\"}}", "$.Data.is_show_progress")]
    [InlineData("{\"ErrorCode\":true}", "$.ErrorCode")]
    [InlineData("{\"ErrorCode\":1.5}", "$.ErrorCode")]
    [InlineData("{\"ErrorCode\":4294967297}", "$.ErrorCode")]
    [InlineData("{\"ErrorCode\":2147483648}", "$.ErrorCode")]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"/c\",\"status\":-2147483649}}", "$.Data.status")]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"cdn\":5}}", "$.Data.cdn")]
    [InlineData("not json", "$")]
    public void AMappingErrorShowsWhatAndWhereButNoStack(string json, string where)
    {
        Answer(json);
        using var scene = Scene();
        var info = RemoteConfig.UpdateInfo;

        Assert.False(scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig()));

        Assert.Equal("严重错误", scene.Panel.Title);
        // The prompt carries the short type name and the message, while the log entry starts with
        // the full type name and includes the stack frames, which .NET prefixes with "   at ".
        Assert.StartsWith("RequestUpdateInfoConfig Exception: JsonException: ", scene.Panel.Message);
        Assert.Contains("Path: " + where + " | LineNumber: ", scene.Panel.Message);
        Assert.DoesNotContain("   at ", scene.Panel.Message);
        string logged = Assert.Single(scene.Log.Errors);
        Assert.StartsWith("RequestUpdateInfoConfig Exception: System.Text.Json.JsonException: ", logged);
        Assert.Contains("   at ", logged); // the stack goes to the log
        Assert.Same(info, RemoteConfig.UpdateInfo);
    }

    [Theory]
    [InlineData("{\"ErrorCode\":1}", "RequestUpdateInfoConfig 应答缺少 Data.cdn!")]
    [InlineData("{\"ErrorCode\":1,\"Data\":null}", "RequestUpdateInfoConfig 应答缺少 Data.cdn!")]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"is_show_progress\":1}}", "RequestUpdateInfoConfig 应答缺少 Data.cdn!")]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"\"}}", "RequestUpdateInfoConfig 应答缺少 Data.cdn!")]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"cdn\":\" \\n \"}}", "RequestUpdateInfoConfig 应答缺少 Data.cdn!")]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"CDN\":\"/c\"}}", "RequestUpdateInfoConfig 应答缺少 Data.cdn!")]
    [InlineData("null", "RequestUpdateInfoConfig 应答为 null!")]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"http://cdn.test/c?token=t\"}}", "RequestUpdateInfoConfig 应答的 Data.cdn 带有查询或片段!")]
    [InlineData("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"http://cdn.test/c#top\"}}", "RequestUpdateInfoConfig 应答的 Data.cdn 带有查询或片段!")]
    public void ASuccessWithoutContentRootIsNeverTrue(string json, string prompt)
    {
        Answer(json);
        using var scene = Scene();
        var info = RemoteConfig.UpdateInfo;
        string cdnUrl = RemoteConfig.CdnUrl;

        Assert.False(scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig()));

        Assert.Equal("严重错误", scene.Panel.Title);
        Assert.Equal(prompt, scene.Panel.Message);
        Assert.Contains(prompt, scene.Log.Errors);
        // The checks must come before anything is stored, so a rejected answer leaves the earlier
        // info and URL in place.
        Assert.Same(info, RemoteConfig.UpdateInfo);
        Assert.Equal(cdnUrl, RemoteConfig.CdnUrl);
    }

    /// <summary>
    /// Answers that are no update info, even with the document as their body: the status, its
    /// Location (null: none), the requests of the four attempts, and the cause the prompt names.
    /// </summary>
    [Theory]
    [InlineData(500, null, 4, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(301, null, 4, "HTTP/1.1 301: a 3xx answer that was not followed to the document")]
    [InlineData(302, "/update", 4 * 51, "HTTP/1.1 302: a 3xx answer that was not followed to the document")] // a loop: the client gives up after 50 redirects
    public void AFailingHostIsAskedFourTimesThenThePromptShows(int status, string location, int requests, string cause)
    {
        // The body is a valid success document, so the failure can come from the status alone.
        Answer("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"http://127.0.0.1:1/c\"}}");
        _status = status;
        _location = location;
        using var scene = Scene();
        string cdnUrl = RemoteConfig.CdnUrl;

        Assert.False(scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig()));

        // Without a Location there is nothing to follow, which makes one request per attempt. In
        // the loop each attempt is the first request plus 50 followed redirects: 4 * 51 = 204.
        Assert.Equal(requests, _requests);
        Assert.Equal("RequestUpdateInfoConfig 请求失败!", scene.Panel.Message);
        Assert.Equal(cause, scene.Panel.Detail);
        Assert.Equal(cdnUrl, RemoteConfig.CdnUrl);
        string url = _server.BaseUrl + "update?appid=" + GameBaseSetting.Identifier + "&appver=" + App.Version;
        // The whole list is compared: four attempts still produce a single error entry, written
        // with the URL first asked for and not a redirect target.
        Assert.Equal(["请求失败 url = " + url + "; Error = " + cause], scene.Log.Errors);
    }

    /// <summary>
    /// Null, empty and blank hosts must end the same way, so the blank check has to work on the
    /// trimmed text and tolerate null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n ")]
    public void ADevSettingWithoutUpdateHostSaysSoWithoutARequest(string updateHost)
    {
        using var scene = new ShellScene(new DevSetting { updateHost = updateHost, emResModel = ResModel.UpdateBundleModel });

        Assert.False(scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig()));

        Assert.Equal(0, _requests);
        Assert.Equal(("严重错误", "RequestUpdateInfoConfig 请求失败!", "Dev_Setting.xml names no updateHost"),
            (scene.Panel.Title, scene.Panel.Message, scene.Panel.Detail));
        // With no host left, the logged URL is just the query, even for the row made of blanks.
        Assert.Equal(["请求失败 url = ?appid=" + GameBaseSetting.Identifier + "&appver=" + App.Version + "; Error = Dev_Setting.xml names no updateHost"],
            scene.Log.Errors);
    }

    [Fact]
    public void AnUnreachableHostEndsInThePrompt()
    {
        // Port 0 lets the system pick a free port. The number must be read while the listener
        // runs; once it is stopped nothing accepts there, and a connection is refused at once
        // instead of timing out.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var scene = new ShellScene(new DevSetting { updateHost = $"http://127.0.0.1:{port}/update" });

        Assert.False(scene.Run(GameInitiatorHelper.RequestUpdateInfoConfig()));

        Assert.Equal("严重错误", scene.Panel.Title);
        Assert.Equal("RequestUpdateInfoConfig 请求失败!", scene.Panel.Message);
        // The wording comes from the platform, so one word is matched and case is ignored.
        Assert.Contains("refused", scene.Panel.Detail, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith($"请求失败 url = http://127.0.0.1:{port}/update?appid=", Assert.Single(scene.Log.Errors));
    }
}
