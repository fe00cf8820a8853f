using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>Frame-exact helpers over what the request manager holds (read, never changed).</summary>
internal static class RequestTestKit
{
    public static int ActiveCount => WebRequestMgr.ActiveItems.Count();

    public static int WaitingCount => WebRequestMgr.WaitingCount;

    /// <summary>The items of the active entries, in list order.</summary>
    public static WebRequestMgr.WebRequestItem[] ActiveItems() => WebRequestMgr.ActiveItems.ToArray();

    /// <summary>
    /// Waits, without running a frame, until the HTTP transfer of every active entry has ended, so
    /// that the next pass is the one whose per-frame check sees the end.
    /// </summary>
    public static void SettleTransfers(TimeSpan? timeout = null)
    {
        bool ended = SpinWait.SpinUntil(() => !ActiveItems().Any(item => item.Request is UrlRequest { IsDone: false }),
            timeout ?? TimeSpan.FromSeconds(10));
        if (!ended) throw new TimeoutException("Transfers did not end.");
    }
}
