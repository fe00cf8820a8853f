using Tarnik.Engine;

namespace Tarnik.GameLaunch;

public static partial class GameInitiatorHelper
{
    private const string UnknownCause = "unknown cause";

    /// <summary>
    /// Logs that the fetch of <paramref name="url"/> through the request manager failed, with the
    /// cause the manager kept, and returns that cause for the prompt's detail line.
    /// </summary>
    private static string LogFailedFetch(string url)
    {
        string cause = WebRequestMgr.LastError(url) ?? UnknownCause;
        Log.Error(FailedRequestLine(url, cause));
        return cause;
    }

    /// <summary>The log line of a failed request: its URL and the cause.</summary>
    internal static string FailedRequestLine(string url, string cause) => "请求失败 url = " + url + "; Error = " + cause;
}
