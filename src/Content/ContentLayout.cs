namespace Tarnik.Content;

/// <summary>Where the published files go, on the content server and in the streaming assets.</summary>
public static class ContentLayout
{
    public const string HybridConfigPath = "hybrid/hf/hybrid.bin";
    public const string HotUpdateBundlePath = "hybrid/hf/hf.ab";
    public const string AotBundlePath = "hybrid/aot/aot.ab";

    /// <summary>Bundle asset names the shell looks up.</summary>
    public const string TnfAssetName = "Assets/JorvikData/HotUpdateDlls/TNF.bytes";
    public const string HfAssetName = "Assets/JorvikData/HotUpdateDlls/HF.bytes";
    public const string StartObjectAssetName = "Assets/TN/EnterPrefab/HFInit.prefab";
    public const string AotAssetPrefix = "Assets/JorvikData/AssembliesPostAotcStrip/";

    /// <summary>The platform folder name a build profile uses in bundle paths (android, windows64, ios, webgl).</summary>
    public static string PlatformOf(string buildProfile) => buildProfile?.ToLowerInvariant() switch
    {
        "android" => "android",
        "windows" => "windows64",
        "ios" => "ios",
        "webgl" => "webgl",
        _ => throw new ContentException($"The build profile '{buildProfile}' has no platform folder; give --platform."),
    };

    /// <summary>The platform folder of this build's profile.</summary>
    public static string DefaultPlatform => PlatformOf(BuildSettings.BuildProfile);

    /// <summary>A platform folder name: lower-case letters and digits only, so it cannot leave the root.</summary>
    public static string CheckPlatform(string platform)
    {
        if (string.IsNullOrEmpty(platform) || !platform.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9'))
            throw new ContentException($"The platform '{platform}' is not a folder name of lower-case letters and digits.");
        return platform;
    }

    public static string ServerFile(string root, string platform, string relative) =>
        Path.Combine(root, platform, relative);

    public static string StreamingFile(string streamingAssets, string platform, string relative) =>
        Path.Combine(streamingAssets, "assetbundles", platform, relative);
}
