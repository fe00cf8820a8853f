using System.Collections;
using System.Reflection;
using Tarnik.Engine;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch.Tests.Net;

/// <summary>Frame-exact helpers over the request manager's private state (read by reflection, never changed).</summary>
internal static class RequestTestKit
{
    private static readonly FieldInfo s_active = typeof(WebRequestMgr).GetField("RequestInfoItems", BindingFlags.NonPublic | BindingFlags.Static);
    private static readonly FieldInfo s_waiting = typeof(WebRequestMgr).GetField("NotDoneWaitCallbackItems", BindingFlags.NonPublic | BindingFlags.Static);
    private static readonly FieldInfo s_request = typeof(WebRequestMgr.WebRequestItem).GetField("_webRequest", BindingFlags.NonPublic | BindingFlags.Instance);

    public static int ActiveCount => ((IList)s_active.GetValue(null)).Count;

    public static int WaitingCount => ((IList)s_waiting.GetValue(null)).Count;

    /// <summary>The items of the active entries, in list order.</summary>
    public static WebRequestMgr.WebRequestItem[] ActiveItems()
    {
        var list = (IList)s_active.GetValue(null);
        var items = new WebRequestMgr.WebRequestItem[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            object entry = list[i];
            items[i] = (WebRequestMgr.WebRequestItem)entry.GetType().GetField("RequestItem").GetValue(entry);
        }
        return items;
    }

    /// <summary>
    /// Waits, without running a frame, until the HTTP transfer of every active entry has ended, so
    /// that the next pass is the one whose per-frame check sees the end.
    /// </summary>
    public static void SettleTransfers(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (ActiveItems().Any(item => s_request.GetValue(item) is UrlRequest { IsDone: false }))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Transfers did not end.");
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until both lists are empty, so no entry leaks into the next test.</summary>
    public static void Drain(HeadlessHost host)
    {
        host.RunUntil(() => ActiveCount == 0 && WaitingCount == 0, TimeSpan.FromSeconds(30));
    }
}
