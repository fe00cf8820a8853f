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
        byte[] hybridConfig = await FetchConfigBeside(bundlePath, timeoutLimit);
        return Settle(bundlePath, FindProblem(encrypted, hybridConfig, out var config), config);
    }

    /// <summary>
    /// Proves the shipped bundle file at <paramref name="bundlePath"/> like <see cref="ProveAsync"/>,
    /// reading it once a chunk at a time off the main thread; the bundle proven stays on the file
    /// (<see cref="CachedBundle"/>). A cause is logged and prompted as there.
    /// </summary>
    public static async Task<CachedBundle> ProveFileAsync(string bundlePath, int timeoutLimit)
    {
        byte[] hybridConfig = await FetchConfigBeside(bundlePath, timeoutLimit);
        if (ReadConfig(hybridConfig, out var config) is { } unreadable)
        {
            Settle(bundlePath, unreadable, null);
            return new CachedBundle(null, unreadable);
        }
        var proven = await CachedBundle.LoadAsync(bundlePath, config?.version, BundleProof.UnknownLength);
        Settle(bundlePath, proven.Cause, config);
        return proven;
    }

    private static Task<byte[]> FetchConfigBeside(string bundlePath, int timeoutLimit) =>
        WebRequestMgr.GetAsync(bundlePath[..(bundlePath.LastIndexOf('/') + 1)] + "hybrid.bin", "", timeoutLimit, 0, GameInitiatorHelper.ShellFetchMaxBytes);

    private static bool Settle(string bundlePath, string cause, HybridConfig config)
    {
        if (cause == null)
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
    public static string FindProblem(ReadOnlySpan<byte> encrypted, byte[] hybridConfig, out HybridConfig config) =>
        ReadConfig(hybridConfig, out config) ?? BundleProof.Prove(encrypted, config?.version).Cause;

    /// <summary>Reads <paramref name="hybridConfig"/> (null: none was shipped); the cause when it cannot be read.</summary>
    private static string ReadConfig(byte[] hybridConfig, out HybridConfig config)
    {
        config = null;
        if (hybridConfig == null) return null;
        try
        {
            config = JsonRecordMapper.ToObject<HybridConfig>(hybridConfig.ToUTF8AndRemoveBom())
                ?? throw new JsonException("it holds the JSON literal null.");
            return null;
        }
        catch (JsonException e)
        {
            return "the hybrid.bin shipped beside it cannot be read: " + e.Message;
        }
    }
}
