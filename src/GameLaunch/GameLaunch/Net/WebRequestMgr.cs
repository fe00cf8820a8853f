using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// The shell's entry point for HTTP. Each call starts its request at once (no queue, no limit);
/// the component watches every request once per frame, retries failed attempts as often as the
/// caller allowed, and delivers exactly one result per call on the main thread: the body after a
/// success, null when the URL is empty or every attempt failed. Failures never reach the caller;
/// they are logged only when <see cref="ShowLog"/> is on.
/// </summary>
public sealed partial class WebRequestMgr : Component
{
    private const string EmptyUrl = "The URL is empty.";

    private static WebRequestMgr _instance;

    /// <summary>Turns on every log of the request manager and its items. Off by default.</summary>
    public static bool ShowLog { get; set; }

    private static readonly List<WebRequestItemInfo> RequestInfoItems = new();
    private static readonly List<WebRequestItemInfo> NotDoneWaitCallbackItems = new();
    private static readonly RecentErrors LastErrors = new(64);

    /// <summary>The items of the active entries, in list order: what the tests that count passes look at.</summary>
    internal static IEnumerable<WebRequestItem> ActiveItems => RequestInfoItems.Select(entry => entry.RequestItem);

    /// <summary>The number of entries that failed for good and count down to their callback.</summary>
    internal static int WaitingCount => NotDoneWaitCallbackItems.Count;

    /// <summary>The live manager; creates the kept-across-loads object "VeltWebRequestMgr" when there is none.</summary>
    public static WebRequestMgr Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                var owner = new SceneObject("VeltWebRequestMgr");
                owner.KeepAcrossLoads();
                _instance = owner.AddComponent<WebRequestMgr>();
            }
            return _instance;
        }
    }

    /// <summary>
    /// The cause of the last failed call for <paramref name="url"/> (as the caller gave it): the
    /// HTTP client's error text, for example "HTTP/1.1 404 Not Found" or "Request timeout", or why
    /// the request could not be built. Null when no failure of that URL is remembered.
    /// </summary>
    internal static string LastError(string url) => LastErrors.Find(url);

    /// <summary>Remembers <paramref name="error"/> as the last failure of <paramref name="url"/>, for requests made outside the manager.</summary>
    internal static void NoteError(string url, string error) => LastErrors.Note(url, error);

    /// <summary>
    /// Starts a GET of <paramref name="url"/>; <paramref name="data"/>, when not empty, is appended
    /// after "?" as it stands. <paramref name="callback"/> receives the body, or null after the last
    /// failed attempt. <paramref name="timeoutLimit"/> is in seconds per attempt (0 or less: none);
    /// <paramref name="retryCount"/> is the number of further attempts after the first.
    /// </summary>
    public static void Get(string url, string data, Action<byte[]> callback, int timeoutLimit = 10, int retryCount = 3)
    {
        if (string.IsNullOrEmpty(url))
        {
            if (ShowLog) Log.Error("VeltWebRequestManager Get url == null");
            NoteError(url, EmptyUrl);
            callback?.Invoke(null);
            return;
        }
        LogRunningCount();
        AddItem(WebRequestItem.WebRequestItemType.Get, url, data, callback, timeoutLimit, retryCount);
    }

    /// <summary>The task form of <see cref="Get(string, string, Action{byte[]}, int, int)"/>; it never fails.</summary>
    public static Task<byte[]> GetAsync(string url, string data, int timeoutLimit = 10, int retryCount = 3)
    {
        var source = new TaskCompletionSource<byte[]>();
        Get(url, data, bytes => source.SetResult(bytes), timeoutLimit, retryCount);
        return source.Task;
    }

    /// <summary>
    /// As <see cref="GetAsync(string, string, int, int)"/>, for the shell's own small fetches: an
    /// answer longer than <paramref name="maxBodyLength"/> bytes, or a redirect that was not followed
    /// (3xx without a usable Location, or a loop), fails like a failed request.
    /// </summary>
    internal static Task<byte[]> GetAsync(string url, string data, int timeoutLimit, int retryCount, long maxBodyLength)
    {
        var source = new TaskCompletionSource<byte[]>();
        if (string.IsNullOrEmpty(url))
        {
            Get(url, data, bytes => source.SetResult(bytes), timeoutLimit, retryCount);
            return source.Task;
        }
        LogRunningCount();
        AddItem(WebRequestItem.WebRequestItemType.Get, url, data, bytes => source.SetResult(bytes), timeoutLimit, retryCount, maxBodyLength);
        return source.Task;
    }

    /// <summary>Starts a POST of <paramref name="json"/> (UTF-8, no byte-order mark, "application/json").</summary>
    public static void Post(string url, string json, Action<byte[]> callback, int timeoutLimit = 10, int retryCount = 3)
    {
        if (string.IsNullOrEmpty(url))
        {
            if (ShowLog) Log.Error("VeltWebRequestManager Post url == null");
            NoteError(url, EmptyUrl);
            callback?.Invoke(null);
            return;
        }
        LogRunningCount();
        AddItem(WebRequestItem.WebRequestItemType.PostJson, url, json, callback, timeoutLimit, retryCount);
    }

    /// <summary>The task form of <see cref="Post"/>; it never fails.</summary>
    public static Task<byte[]> PostAsync(string url, string json, int timeoutLimit = 10, int retryCount = 3)
    {
        var source = new TaskCompletionSource<byte[]>();
        Post(url, json, bytes => source.SetResult(bytes), timeoutLimit, retryCount);
        return source.Task;
    }

    /// <summary>
    /// Starts a POST of <paramref name="form"/> URL-encoded, fields in its enumeration order.
    /// Unlike the other forms, it makes a single attempt unless told otherwise.
    /// </summary>
    public static void PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, Action<byte[]> callback,
        int timeoutLimit = 10, int retryCount = 0)
    {
        if (string.IsNullOrEmpty(url))
        {
            if (ShowLog) Log.Error("VeltWebRequestManager Post url == null");
            NoteError(url, EmptyUrl);
            callback?.Invoke(null);
            return;
        }
        LogRunningCount();
        AddItem(WebRequestItem.WebRequestItemType.PostForm, url, form, callback, timeoutLimit, retryCount);
    }

    /// <summary>The task form of <see cref="PostForm"/>, with up to three retries by default; it never fails.</summary>
    public static Task<byte[]> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> form,
        int timeoutLimit = 10, int retryCount = 3)
    {
        var source = new TaskCompletionSource<byte[]>();
        PostForm(url, form, bytes => source.SetResult(bytes), timeoutLimit, retryCount);
        return source.Task;
    }

    protected override void OnFrame()
    {
        // Entries that failed for good count down before their callback.
        for (int i = 0; i < NotDoneWaitCallbackItems.Count;)
        {
            var info = NotDoneWaitCallbackItems[i];
            if (info.WaitFrameCountCallback != 0)
            {
                info.WaitFrameCountCallback--;
                NotDoneWaitCallbackItems[i] = info;
                i++;
                continue;
            }
            NotDoneWaitCallbackItems.RemoveAt(i);
            info.Callback();
        }

        if (RequestInfoItems.Count > 0) ProcessRequestItem();
        else if (NotDoneWaitCallbackItems.Count == 0) Enabled = false;
    }

    // Nothing watches the entries of a destroyed manager, so without this their callers would wait for
    // ever: every entry ends at once with none, as a request that failed. When the whole loop ends
    // (the game quits) nobody waits any more, and answering would only run failure paths at exit.
    protected override void OnDestroyed()
    {
        if (_instance != this || GameLoop.Current?.IsShuttingDown == true) return;
        WebRequestItemInfo[] ended = [.. RequestInfoItems, .. NotDoneWaitCallbackItems];
        RequestInfoItems.Clear();
        NotDoneWaitCallbackItems.Clear();
        foreach (var entry in ended)
        {
            var info = entry;
            if (string.IsNullOrEmpty(info.Error))
            {
                info.Error = ManagerDestroyed + " url=" + info.Url;
                LastErrors.Note(info.Url, ManagerDestroyed);
            }
            try { info.Callback(); }
            catch (Exception e) { Log.Error(e.ToString()); }
        }
    }

    private const string ManagerDestroyed = "The request manager was destroyed before the request ended.";

    private static void LogRunningCount()
    {
        if (ShowLog) Log.Info(string.Format("VeltWebRequestManager 运行中的 item 数量=: {0}", RequestInfoItems.Count));
    }

    private static void AddItem(WebRequestItem.WebRequestItemType rType, string url, object data, Action<byte[]> callback,
        int timeout, int retryCount, long? maxBodyLength = null)
    {
        Instance.Enabled = true;
        var item = WebRequestItem.Get();
        var info = new WebRequestItemInfo(rType, url, data, item, callback, timeout, retryCount, maxBodyLength);
        RequestInfoItems.Add(info);
        info.Request();
    }

    private void ProcessRequestItem()
    {
        // The length is read anew at each step: callbacks may append new entries, handled in this pass.
        for (int i = 0; i < RequestInfoItems.Count;)
        {
            var info = RequestInfoItems[i];
            var item = info.RequestItem;
            if (string.IsNullOrEmpty(item.Error))
            {
                if (item.IsDone)
                {
                    RequestInfoItems.RemoveAt(i);
                    info.ResultBytes = item.ResultBytes;
                    info.Callback();
                    continue;
                }
                item.Update();
                RequestInfoItems[i] = info;
                i++;
            }
            else if (info.RetryCount < 1)
            {
                info.Error = item.Error;
                LastErrors.Note(info.Url, item.Cause);
                NotDoneWaitCallbackItems.Add(info);
                RequestInfoItems.RemoveAt(i);
            }
            else
            {
                info.Retry();
                RequestInfoItems[i] = info;
                i++;
            }
        }
    }
}
