namespace Tarnik.GameLaunch;

/// <summary>What the start-up learned from the update server and the content server, for the rest of the process.</summary>
public static class RemoteConfig
{
    private static string _cdnRoot;

    /// <summary>Payload of the last successful update-info answer; an empty record before any.</summary>
    public static UpdateData UpdateInfo { get; set; } = new UpdateData();

    /// <summary>The hot-update configuration in force: fetched in the update mode, shipped in the local-bundle mode, from EditorStart.json in the editor profile; null until then.</summary>
    public static HybridConfig HybridConfigRemote { get; set; }

    /// <summary>Content URL of this platform: <see cref="CdnRoot"/> + platform folder name + "/".</summary>
    public static string CdnUrl { get; private set; }

    /// <summary>Content root, ending in exactly one "/".</summary>
    public static string CdnRoot => _cdnRoot;

    /// <summary>Sets <see cref="CdnRoot"/> (trailing slashes reduced to one) and then <see cref="CdnUrl"/>.</summary>
    public static void SetCdnRootUrl(string cdnRoot)
    {
        _cdnRoot = cdnRoot.TrimEnd('/') + "/";
        CdnUrl = _cdnRoot + GameEnvironment.GetPlatformName() + "/";
    }
}
