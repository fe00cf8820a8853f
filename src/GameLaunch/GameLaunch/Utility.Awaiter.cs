using System.Runtime.CompilerServices;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

public static partial class Utility
{
    /// <summary>
    /// Makes the engine's send operation awaitable: <c>await request.Send();</c> resumes on the main
    /// thread once the request has ended, at once when it already has. The awaiter carries no outcome
    /// and never fails; inspect the request afterwards (<see cref="UrlRequest.Result"/>,
    /// <see cref="UrlRequest.Error"/>, <see cref="UrlRequest.DownloadedBytes"/>).
    /// </summary>
    public static TaskAwaiter GetAwaiter(this UrlRequestOperation op)
    {
        var source = new TaskCompletionSource<object>();
        op.Completed += _ => source.SetResult(null);
        return ((Task)source.Task).GetAwaiter();
    }
}
