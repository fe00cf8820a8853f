using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>
/// When results arrive, counted in passes. Pass P is the pass whose per-frame check sees the end
/// of an attempt: the tests wait for the transfer without running frames, so the next Step is P.
/// </summary>
public sealed class WebRequestMgrFrameTests : IDisposable
{
    private readonly RequestServer _server = new();
    private readonly WebRequestMgrFixture _requests = new();
    private readonly List<string> _delivered = new();

    private HeadlessHost Host => _requests.Host;

    public void Dispose()
    {
        _requests.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Writes null as "name:none" and an array, even an empty one, as "name:bytes", so one list
    /// shows both order and outcome.
    /// </summary>
    private Action<byte[]> Record(string name) => bytes => _delivered.Add(name + ":" + (bytes == null ? "none" : "bytes"));

    /// <summary>Waits for the running transfers, then runs pass P.</summary>
    private void StepEndSeen()
    {
        RequestTestKit.SettleTransfers();
        Host.Step();
    }

    [Fact]
    public void SuccessArrivesAtThePassAfterItsEndWasSeen()
    {
        WebRequestMgr.Get(_server.Url("ok"), "", Record("a"));
        Assert.Empty(_delivered);

        StepEndSeen();
        Assert.True(RequestTestKit.ActiveItems().Single().IsDone);
        Assert.Empty(_delivered);

        Host.Step();
        Assert.Equal(["a:bytes"], _delivered);
    }

    [Fact]
    public void FinalFailureArrivesSevenPassesAfterTheLastEndWasSeen()
    {
        WebRequestMgr.Get(_server.Url("fail"), "", Record("a"), 10, 3);
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            StepEndSeen();                        // P of this attempt
            Assert.True(RequestTestKit.ActiveItems().Single().IsDone);
            Assert.Equal(attempt, _server.Hits("fail"));
            Host.Step();                         // P+1: retry sent, or the entry starts waiting
        }
        Assert.Equal(0, RequestTestKit.ActiveCount);
        Assert.Equal(1, RequestTestKit.WaitingCount);

        Host.RunFrames(5);                       // P+2 .. P+6
        Assert.Empty(_delivered);
        Host.Step();                             // P+7
        Assert.Equal(["a:none"], _delivered);
        Assert.Equal(4, _server.Hits("fail"));
    }

    [Fact]
    public void ABuildFailureCountsItsFirstPassAsPassPPlusOne()
    {
        WebRequestMgr.Get("not a url", "", Record("a"), 10, 0);
        Host.Step();                             // acts as P+1: the entry starts waiting
        Assert.Equal(1, RequestTestKit.WaitingCount);
        Host.RunFrames(5);                       // P+2 .. P+6
        Assert.Empty(_delivered);
        Host.Step();                             // P+7
        Assert.Equal(["a:none"], _delivered);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(-1, 1)]
    public void RetryCountGivesTheNumberOfAttempts(int retryCount, int attempts)
    {
        Assert.Null(Host.Run(WebRequestMgr.GetAsync(_server.Url("fail"), "", 10, retryCount)));
        Assert.Equal(attempts, _server.Hits("fail"));
    }

    [Fact]
    public void EveryRetryAppendsTheQueryToTheCallersUrl()
    {
        Assert.Null(Host.Run(WebRequestMgr.GetAsync(_server.Url("fail?x=1"), "a=1", 10, 2)));
        Assert.Equal(["/fail?x=1?a=1", "/fail?x=1?a=1", "/fail?x=1?a=1"], _server.Targets);
    }

    [Fact]
    public void PostFormMakesOneAttemptByDefaultAndPostFormAsyncFour()
    {
        var form = new Dictionary<string, string> { ["k"] = "v" };
        byte[] result = [];
        WebRequestMgr.PostForm(_server.Url("fail"), form, bytes => result = bytes);
        Host.RunUntil(() => result == null);
        Assert.Equal(1, _server.Hits("fail"));

        Assert.Null(Host.Run(WebRequestMgr.PostFormAsync(_server.Url("fail"), form)));
        Assert.Equal(5, _server.Hits("fail"));
    }

    [Fact]
    public void DueFailuresGoOutBeforeSuccessesOfTheSamePassInCallOrder()
    {
        WebRequestMgr.Get(_server.Url("fail"), "", Record("fail1"), 10, 0);
        WebRequestMgr.Get(_server.Url("fail"), "", Record("fail2"), 10, 0);
        StepEndSeen();                            // P
        Host.RunFrames(5);                       // P+1 (to the waiting list) .. P+5
        WebRequestMgr.Get(_server.Url("ok"), "", Record("ok"));
        StepEndSeen();                            // P+6, and P' of the success
        Assert.Empty(_delivered);

        Host.Step();                             // P+7 = P'+1
        Assert.Equal(["fail1:none", "fail2:none", "ok:bytes"], _delivered);
    }

    [Fact]
    public void ComponentTurnsItselfOffWhenIdle()
    {
        WebRequestMgr.Get(_server.Url("ok"), "", Record("a"));
        var manager = WebRequestMgr.Instance;
        Assert.True(manager.Enabled);
        StepEndSeen();
        Host.Step();                             // success delivered
        Assert.Single(_delivered);
        Assert.True(manager.Enabled);
        Host.Step();                             // next pass finds both lists empty
        Assert.False(manager.Enabled);

        WebRequestMgr.Get(_server.Url("fail"), "", Record("b"), 10, 0);
        Assert.True(manager.Enabled);
        StepEndSeen();
        Host.RunFrames(6);                       // P+1 .. P+6
        Assert.True(manager.Enabled);
        Host.Step();                             // P+7: failure delivered, off in the same pass
        Assert.Equal("b:none", _delivered[^1]);
        Assert.False(manager.Enabled);
    }

    [Fact]
    public void CallbackMayStartARequestHandledInTheSamePass()
    {
        WebRequestMgr.WebRequestItem.Cache.Clear(); // so the released item is the only idle one
        WebRequestMgr.WebRequestItem first = null;
        WebRequestMgr.Get(_server.Url("ok"), "", bytes =>
        {
            _delivered.Add("first");
            WebRequestMgr.Get(_server.Url("ok"), "", Record("second"));
        });
        first = RequestTestKit.ActiveItems().Single();
        StepEndSeen();
        Host.Step();                             // first delivered; second sent and checked in this pass

        Assert.Equal(["first"], _delivered);
        Assert.Same(first, RequestTestKit.ActiveItems().Single());
        Assert.False(first.IsDone);
        StepEndSeen();
        Host.Step();
        Assert.Equal(["first", "second:bytes"], _delivered);
        Assert.Equal(2, _server.Hits("ok"));
    }

    [Fact]
    public void AwaitedRequestsChainFromTheContinuation()
    {
        async Task<string> Chain()
        {
            byte[] a = await WebRequestMgr.GetAsync(_server.Url("ok"), "");
            byte[] b = await WebRequestMgr.PostAsync(_server.Url("ok"), "{}");
            return System.Text.Encoding.UTF8.GetString(a) + System.Text.Encoding.UTF8.GetString(b);
        }
        Assert.Equal("okok", Host.Run(Chain()));
    }

    [Fact]
    public void ManagerObjectIsNamedAndSurvivesSceneLoads()
    {
        var manager = WebRequestMgr.Instance;
        Assert.Equal("VeltWebRequestMgr", manager.SceneObject.Name);
        Assert.True(manager.SceneObject.IsKeptAcrossLoads);

        Host.LoadScene(() => new SceneObject("Other"));
        Assert.Same(manager, WebRequestMgr.Instance);
        Assert.False(manager.SceneObject.IsDestroyed);

        SceneObject.Destroy(manager.SceneObject);
        Host.Step();
        Assert.True(manager.IsDestroyed);
        Assert.NotNull(Host.Run(WebRequestMgr.GetAsync(_server.Url("ok"), "")));
        Assert.NotSame(manager, WebRequestMgr.Instance);
        Assert.Single(Host.Loop.Roots, r => r.Name == "VeltWebRequestMgr");
    }

    [Fact]
    public void ACallbackThatThrowsLeavesThePassAndTheRestFollowNextPass()
    {
        WebRequestMgr.Get(_server.Url("ok"), "", _ => throw new InvalidOperationException("boom"));
        WebRequestMgr.Get(_server.Url("ok"), "", Record("b"));
        using var log = Log.Capture();
        StepEndSeen();
        Host.Step();                             // the first callback throws
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        Assert.Empty(_delivered);
        Host.Step();
        Assert.Equal(["b:bytes"], _delivered);
        Assert.Equal(0, RequestTestKit.ActiveCount);
    }
}
