using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// Where content lies: the files below a platform folder of the content server and of the
/// streaming assets, the asset names inside the hot-update and AOT bundles, the platform folder
/// names and the cache's version mark. The content tools write by these and the shell reads by
/// them, so a change here changes both.
/// </summary>
public static class ContentLayout
{
    /// <summary>Folder of the platform folders in the streaming assets and in the cache.</summary>
    public const string AbRootFolderName = "assetbundles";

    /// <summary>The developer settings file in the streaming assets.</summary>
    public const string DevSettingFileName = "Dev_Setting.xml";

    /// <summary>Folder of the hot-update files below a platform folder: of the content server, the streaming assets and the cache.</summary>
    public const string HotUpdateFolder = "hybrid/hf";

    /// <summary>File name of the encrypted hot-update bundle in <see cref="HotUpdateFolder"/>.</summary>
    public const string HotUpdateBundleFileName = "hf.ab";

    /// <summary>File name of the chunk list of hf.ab in <see cref="HotUpdateFolder"/>, served beside it.</summary>
    public const string HotUpdateChunkListFileName = "hf.chunks";

    /// <summary>The chunk list of hf.ab, below a platform folder.</summary>
    public const string HotUpdateChunkListPath = HotUpdateFolder + "/" + HotUpdateChunkListFileName;

    /// <summary>The hot-update configuration, below a platform folder.</summary>
    public const string HybridConfigPath = HotUpdateFolder + "/hybrid.bin";

    /// <summary>The encrypted hot-update bundle, below a platform folder.</summary>
    public const string HotUpdateBundlePath = HotUpdateFolder + "/" + HotUpdateBundleFileName;

    /// <summary>The unencrypted AOT metadata bundle, below a platform folder (see <see cref="AotBundleAtContentRoot"/>).</summary>
    public const string AotBundlePath = "hybrid/aot/aot.ab";

    /// <summary>Path of the version mark beside the cached bundle: {0} the cache's <see cref="HotUpdateFolder"/>, {1} the version in decimal.</summary>
    public const string VersionMarkPathFormat = "{0}/hybridMark_{1}.mark";

    /// <summary>Text asset of the first hot-update assembly in hf.ab.</summary>
    public const string TnfAssetName = "Assets/JorvikData/HotUpdateDlls/TNF.bytes";

    /// <summary>Text asset of the second hot-update assembly in hf.ab, loaded after the first.</summary>
    public const string HfAssetName = "Assets/JorvikData/HotUpdateDlls/HF.bytes";

    /// <summary>
    /// Prefix of the dependency assemblies in hf.ab: each is the text asset prefix + its simple name
    /// + <see cref="DependencyAssetSuffix"/>, loaded in the ordinal order of those names before the first hot-update assembly.
    /// </summary>
    public const string DependencyAssetPrefix = "Assets/JorvikData/HotUpdateDlls/Deps/";

    /// <summary>Ending of a dependency assembly's asset name in hf.ab.</summary>
    public const string DependencyAssetSuffix = ".bytes";

    /// <summary>The asset name in hf.ab of the dependency assembly whose simple name is <paramref name="assemblyName"/>.</summary>
    public static string DependencyAssetName(string assemblyName) => DependencyAssetPrefix + assemblyName + DependencyAssetSuffix;

    /// <summary>The simple assembly name of the dependency asset <paramref name="assetName"/>; null for an asset that is not one.</summary>
    public static string DependencyAssemblyName(string assetName)
    {
        if (!assetName.StartsWith(DependencyAssetPrefix, StringComparison.Ordinal)
            || !assetName.EndsWith(DependencyAssetSuffix, StringComparison.Ordinal))
            return null;
        string name = assetName[DependencyAssetPrefix.Length..^DependencyAssetSuffix.Length];
        return name.Length == 0 || name.Contains('/') ? null : name;
    }

    /// <summary>Object template of the start object in hf.ab.</summary>
    public const string StartObjectAssetName = "Assets/TN/EnterPrefab/HFInit.prefab";

    /// <summary>
    /// True for the assets of hf.ab that a start reads at once, and so keeps in memory from the
    /// bundle's proof: the two hot-update assemblies, the dependency assemblies and the start object.
    /// </summary>
    internal static bool IsNeededAtStart(string assetName) =>
        assetName is TnfAssetName or HfAssetName or StartObjectAssetName || DependencyAssemblyName(assetName) != null;

    /// <summary>Prefix of the AOT metadata text assets in aot.ab; the name from aotDllAbNames follows.</summary>
    public const string AotAssetPrefix = "Assets/JorvikData/AssembliesPostAotcStrip/";

    /// <summary>The platform folder of <paramref name="platform"/>; null for a platform without one (the editors among them).</summary>
    public static string PlatformFolder(Platform platform) => platform switch
    {
        Platform.WindowsPlayer => "windows64",
        Platform.IPhonePlayer => "ios",
        Platform.Android => "android",
        Platform.WebGLPlayer => "webgl",
        _ => null,
    };

    /// <summary>The platform folder of builds of the profile <paramref name="buildProfile"/>; null for the editor profile.</summary>
    /// <exception cref="ArgumentException">No build profile has that name.</exception>
    public static string PlatformFolderOfProfile(string buildProfile) => PlatformFolder(BuildProfile.FromName(buildProfile).Platform);

    /// <summary>
    /// Whether builds of <paramref name="platformFolder"/> fetch aot.ab from the content root itself,
    /// without the platform folder. WebGL has no streaming assets of its own to ship it in.
    /// </summary>
    public static bool AotBundleAtContentRoot(string platformFolder) => platformFolder == PlatformFolder(Platform.WebGLPlayer);
}
