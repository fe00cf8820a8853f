using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>Bad input yields none and is told in the log only when ShowLog is on.</summary>
public sealed class WebRequestMgrBadInputTests : IDisposable
{
    private readonly WebRequestMgrFixture _requests = new();

    private HeadlessHost Host => _requests.Host;

    public void Dispose() => _requests.Dispose();

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        // Nine names with two flag values give 18 rows. A name added here also needs an arm in the
        // switch of the test, which throws for a name it doesn't know.
        foreach (string name in new[] { "get-null-url", "get-empty-url", "post-null-url", "form-null-url", "form-not-a-dictionary", "json-missing", "query-missing", "invalid-url", "closed-port" })
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void YieldsNoneWithoutThrowing(string name, bool showLog)
    {
        WebRequestMgr.ShowLog = showLog;
        string closed = "http://127.0.0.1:" + ClosedPort() + "/x";
        using var log = Log.Capture();

        Task<byte[]> task = name switch
        {
            "get-null-url" => WebRequestMgr.GetAsync(null, ""),
            "get-empty-url" => WebRequestMgr.GetAsync("", ""),
            "post-null-url" => WebRequestMgr.PostAsync(null, "{}"),
            "form-null-url" => WebRequestMgr.PostFormAsync(null, new Dictionary<string, string>()),
            "form-not-a-dictionary" => WebRequestMgr.PostFormAsync(closed, null, 10, 0),
            "json-missing" => WebRequestMgr.PostAsync(closed, null, 10, 0),
            "query-missing" => WebRequestMgr.GetAsync(closed, null, 10, 0),
            "invalid-url" => WebRequestMgr.GetAsync("not a url", "", 10, 0),
            "closed-port" => WebRequestMgr.GetAsync(closed, "", 10, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
        if (name.Contains("-url") && name != "invalid-url")
            Assert.True(task.IsCompletedSuccessfully); // no entry: completed within the call

        Assert.Null(Host.Run(task));
        var lines = log.Lines.Where(l => l.Text.StartsWith("Velt") || l.Text.StartsWith("WebRequest")).ToList();
        if (!showLog)
        {
            Assert.Empty(lines);
            return;
        }
        Assert.NotEmpty(lines);
        switch (name)
        {
            case "get-null-url" or "get-empty-url":
                Assert.Equal([new LogLine(LogLevel.Error, "VeltWebRequestManager Get url == null")], lines);
                break;
            case "post-null-url" or "form-null-url":
                Assert.Equal([new LogLine(LogLevel.Error, "VeltWebRequestManager Post url == null")], lines);
                break;
            default:
                Assert.Equal(new LogLine(LogLevel.Info, "VeltWebRequestManager 运行中的 item 数量=: 0"), lines[0]);
                // The item logs the failed attempt, the manager the final failure: the same text.
                var errors = lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
                Assert.Equal(2, errors.Count);
                Assert.Equal(errors[0], errors[1]);
                Assert.StartsWith("VeltWebRequest异常: type=", errors[0]);
                break;
        }
    }

    [Fact]
    public void LogLinesOfAGetAndAPostNameTheirRequests()
    {
        WebRequestMgr.ShowLog = true;
        string closed = "http://127.0.0.1:" + ClosedPort() + "/x";
        using var log = Log.Capture();
        Host.Run(WebRequestMgr.GetAsync(closed, "a=1", 10, 0));
        Host.Run(WebRequestMgr.PostAsync(closed, "{\"k\":1}", 10, 0));
        Host.Run(WebRequestMgr.PostFormAsync(closed, new Dictionary<string, string> { ["k"] = "v" }, 10, 0));

        Assert.Contains("WebRequestItem Get: " + closed + "?a=1", log.Infos);
        Assert.Contains("WebRequestManager SendPostRequest: " + closed + "\n{\"k\":1}", log.Infos);
        Assert.Contains("WebRequestManager SendPostRequest: " + closed + "\n" + typeof(Dictionary<string, string>), log.Infos);
        Assert.Contains(log.Errors, e => e.StartsWith($"VeltWebRequest异常: type=Get url={closed}?a=1 exception=System.Exception: "));
        Assert.Contains(log.Errors, e => e.StartsWith($"VeltWebRequest异常: type=PostJson url={closed} exception="));
        Assert.Contains(log.Errors, e => e.StartsWith($"VeltWebRequest异常: type=PostForm url={closed} exception="));
    }

    [Fact]
    public void ACallbackFormWithAnEmptyUrlAnswersWithinTheCall()
    {
        var results = new List<byte[]>();
        // No frame runs before the count is checked, so a callback put off to a later pass would
        // leave fewer than three results.
        WebRequestMgr.Get("", "", results.Add);
        WebRequestMgr.Post(null, "{}", results.Add);
        WebRequestMgr.PostForm("", new Dictionary<string, string>(), results.Add);
        Assert.Equal(3, results.Count);
        Assert.All(results, Assert.Null);
        WebRequestMgr.Get("", "", null); // a missing callback is fine
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. The number is read before Stop, because a
        // stopped listener reports the requested endpoint, which is port 0 again.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
