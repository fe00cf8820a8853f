using System.Text.Json;
using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// Proves a shipped hot-update bundle before it starts: it decrypts, is signed with the trusted
/// key and, when a hybrid.bin was shipped beside it, carries that file's version.
/// </summary>
internal static class ShippedBundleCheck
{
    /// <summary>The prompt of a shipped bundle that cannot be used; the cause goes in its detail line.</summary>
    public const string Damaged = "hf.ab 内容已损坏!";

    /// <summary>
    /// Fetches the hybrid.bin beside <paramref name="bundlePath"/>, when there is one, and proves
    /// <paramref name="encrypted"/> against it. False after logging the cause and showing the fatal
    /// prompt <see cref="Damaged"/> with it.
    /// </summary>
    public static async Task<bool> ProveAsync(byte[] encrypted, string bundlePath, int timeoutLimit)
    {
        string configPath = bundlePath[..(bundlePath.LastIndexOf('/') + 1)] + "hybrid.bin";
        byte[] hybridConfig = await WebRequestMgr.GetAsync(configPath, "", timeoutLimit, 0, GameInitiatorHelper.ShellFetchMaxBytes);
        if (FindProblem(encrypted, hybridConfig, out var config) is not { } cause)
        {
            // The shipped version's configuration is the one in force, as a fetched one is in the update mode.
            if (config != null) RemoteConfig.HybridConfigRemote = config;
            return true;
        }
        Log.Error(Damaged + " path = " + bundlePath + "; " + cause);
        StepInfoHandler.Instance.StepFatalError(Damaged, cause);
        return false;
    }

    /// <summary>
    /// Why <paramref name="encrypted"/> cannot start as the bundle that <paramref name="hybridConfig"/>
    /// (the bytes of hybrid.bin, or null when none was shipped) announces; null when it can.
    /// <paramref name="config"/> is the configuration read from <paramref name="hybridConfig"/>, when it could be read.
    /// </summary>
    public static string FindProblem(ReadOnlySpan<byte> encrypted, byte[] hybridConfig, out HybridConfig config)
    {
        config = null;
        long? version = null;
        if (hybridConfig != null)
        {
            try
            {
                config = JsonRecordMapper.ToObject<HybridConfig>(hybridConfig.ToUTF8AndRemoveBom())
                    ?? throw new JsonException("it holds the JSON literal null.");
                version = config.version;
            }
            catch (JsonException e)
            {
                return "the hybrid.bin shipped beside it cannot be read: " + e.Message;
            }
        }
        return BundleProof.Prove(encrypted, version).Cause;
    }
}
