using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Testing;

/// <summary>
/// A headless host for tests that make requests through <see cref="WebRequestMgr"/>: its log
/// switch off at the start and at the end, and every request's result delivered before the
/// host goes, so that no request of one test reaches the next.
/// </summary>
public sealed class WebRequestMgrFixture : IDisposable
{
    private readonly bool _ownsHost;

    /// <summary>Uses <paramref name="host"/> (which the caller disposes), or a new host of its own.</summary>
    public WebRequestMgrFixture(HeadlessHost host = null)
    {
        WebRequestMgr.ShowLog = false;
        _ownsHost = host == null;
        Host = host ?? new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Runs frames until every request made so far has had its result: the manager turns itself
    /// off at the first pass that finds no request running and none waiting for its callback.
    /// </summary>
    public static void Drain(HeadlessHost host) =>
        host.RunUntil(() => !WebRequestMgr.Instance.Enabled, TimeSpan.FromSeconds(30));

    public void Dispose()
    {
        Drain(Host);
        WebRequestMgr.ShowLog = false;
        if (_ownsHost) Host.Dispose();
    }
}
