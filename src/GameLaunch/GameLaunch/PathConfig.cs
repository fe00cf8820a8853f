using System.Globalization;
using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// Names and places of the asset-bundle files: the platform folder in the streaming assets
/// and in the cache, the cache's download and copy folders, and the version mark files.
/// Every path is computed once, together, when the class is first used.
/// </summary>
public static class PathConfig
{
    public const string NormalBundleFileSuffixName = "ab";
    public const string AbConfigFileNameWithSuffix = "ab_config.bin";
    public const string AbConfigFileName = "ab_config";
    public const string GamePreloadResAbName = "resab/preload/gamepreload/preloadcollections.prefabab";
    public const string GamePreloadResName = "PreloadCollections";

    /// <summary>Asset path of the start object template in the hot-update bundle.</summary>
    public const string StartupPrefabAssetsPath = ContentLayout.StartObjectAssetName;

    public static readonly string PlatformName;
    public static readonly string AbPlatformRootFolderName;
    public static readonly string AbDicFileRelativePathWithSuffix;
    public static readonly string AbDicZipFileRelativePathWithSuffix;
    public static readonly string AbConfigFileRelativePathWithSuffix;

    /// <summary>The cache: persistent data path + "/assetbundles/" + platform.</summary>
    public static readonly string AbCachePath;

    public static readonly string StreamingAssetsAbPath;
    public static readonly string DownloadAbConfigAndAbDicCacheFolder;
    public static readonly string AbDicFileNameWithSuffix;
    public static readonly string AbDicZipFileNameWithSuffix;
    public static readonly string DownloadCacheFolderTemp;
    public static readonly string CopyCacheFolderPath;

    static PathConfig()
    {
        PlatformName = GameEnvironment.GetPlatformName();
        AbPlatformRootFolderName = ContentLayout.AbRootFolderName + "/" + PlatformName;
        AbDicFileRelativePathWithSuffix = AbPlatformRootFolderName + "/" + PlatformName + ".bin";
        AbDicZipFileRelativePathWithSuffix = AbPlatformRootFolderName + "/" + PlatformName + ".zip";
        AbConfigFileRelativePathWithSuffix = AbPlatformRootFolderName + "/" + AbConfigFileNameWithSuffix;
        AbCachePath = App.PersistentDataPath + "/" + AbPlatformRootFolderName;
        StreamingAssetsAbPath = App.StreamingAssetsPath + "/" + AbPlatformRootFolderName;
        DownloadAbConfigAndAbDicCacheFolder = AbCachePath + "/DownloadCache";
        AbDicFileNameWithSuffix = PlatformName + ".bin";
        AbDicZipFileNameWithSuffix = PlatformName + ".zip";
        DownloadCacheFolderTemp = AbCachePath + "/DownloadTemp";
        CopyCacheFolderPath = AbCachePath + "/CopyCache";
    }

    public static string GetDownloadAbDicMarkFileCachePath(long abVersion) =>
        DownloadAbConfigAndAbDicCacheFolder + "/abDicMark_" + abVersion.ToString(CultureInfo.InvariantCulture) + ".mark";

    public static string GetCopyBundleMarkFileCachePath(long abVersion) =>
        CopyCacheFolderPath + "/copyBundleMark_" + abVersion.ToString(CultureInfo.InvariantCulture) + ".bin";

    /// <summary>The persistent data path in a WebGL build; elsewhere a fixed text that says there is none.</summary>
    public static string GetWebGLPersistentDataPath() =>
        GameEnvironment.IsWebGL ? App.PersistentDataPath : "非WebGL平台路径null.......";
}
