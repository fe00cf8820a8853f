using System.Text.Json;
using Tarnik.GameLaunch;

namespace Tarnik.Sample.Framework;

/// <summary>What the game knows about the content it was started from.</summary>
public static class ContentInfo
{
    private static readonly JsonSerializerOptions s_fields = new() { IncludeFields = true };

    /// <summary>
    /// The hot-update configuration: the one the start-up fetched, or (when the game was started
    /// from the shipped bundle) hybrid.bin beside that bundle, which is then kept in
    /// <see cref="RemoteConfig.HybridConfigRemote"/> so that the AOT metadata can be loaded.
    /// </summary>
    public static async Task<HybridConfig> LoadHybridConfigAsync()
    {
        if (RemoteConfig.HybridConfigRemote != null) return RemoteConfig.HybridConfigRemote;
        if (RemoteConfig.CdnUrl == null) return null;
        var bytes = await WebRequestMgr.GetAsync(RemoteConfig.CdnUrl + "hybrid/hf/hybrid.bin", "", 10, 0);
        if (bytes == null) return null;
        try
        {
            RemoteConfig.HybridConfigRemote = JsonSerializer.Deserialize<HybridConfig>(bytes.ToUTF8AndRemoveBom(), s_fields);
        }
        catch (JsonException)
        {
            return null;
        }
        return RemoteConfig.HybridConfigRemote;
    }

    /// <summary>The values of the update-info answer, one per line.</summary>
    public static string DescribeRemoteConfig()
    {
        var info = RemoteConfig.UpdateInfo;
        return $"cdn: {RemoteConfig.CdnRoot ?? "-"}\n" +
               $"is_show_progress: {info?.is_show_progress}  status: {info?.status}\n" +
               $"gcid: {info?.gcid ?? "-"}  Extension: {info?.Extension ?? "-"}";
    }
}
