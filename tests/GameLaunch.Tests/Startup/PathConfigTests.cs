/*
 * Checks the file layout of the bundle cache for the Android build and the mapping from build
 * profiles to platform folders. PathConfig fixes its paths once per process, at first use, so
 * these tests compare against paths they read from it and don't set up a folder of their own.
 * ContentLayout works from a profile name or from a platform and must give the same folder either
 * way.
 */
using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

public class PathConfigTests
{
    [Fact]
    public void TheAndroidLayout()
    {
        string cache = PathConfig.AbCachePath;
        Assert.Equal("android", PathConfig.PlatformName);
        Assert.Equal("assetbundles/android", PathConfig.AbPlatformRootFolderName);
        Assert.Equal("assetbundles/android/android.bin", PathConfig.AbDicFileRelativePathWithSuffix);
        Assert.Equal("assetbundles/android/android.zip", PathConfig.AbDicZipFileRelativePathWithSuffix);
        Assert.Equal("assetbundles/android/ab_config.bin", PathConfig.AbConfigFileRelativePathWithSuffix);
        Assert.EndsWith("/assetbundles/android", cache);
        Assert.EndsWith("/assetbundles/android", PathConfig.StreamingAssetsAbPath);
        Assert.Equal(cache + "/DownloadCache", PathConfig.DownloadAbConfigAndAbDicCacheFolder);
        Assert.Equal("android.bin", PathConfig.AbDicFileNameWithSuffix);
        Assert.Equal("android.zip", PathConfig.AbDicZipFileNameWithSuffix);
        Assert.Equal(cache + "/DownloadTemp", PathConfig.DownloadCacheFolderTemp);
        Assert.Equal(cache + "/CopyCache", PathConfig.CopyCacheFolderPath);
    }

    [Fact]
    public void PathsAreFixedAtFirstUse()
    {
        // This read fixes the path if nothing did before. It has to come ahead of the change of
        // data path, or /elsewhere could become the cache of the whole process.
        string cache = PathConfig.AbCachePath;
        string saved = App.PersistentDataPath;
        App.PersistentDataPath = "/elsewhere";
        try
        {
            Assert.Equal(cache, PathConfig.AbCachePath);
        }
        finally
        {
            App.PersistentDataPath = saved;
        }
    }

    /// <summary>
    /// The version is written without padding or grouping and keeps its sign: -3 gives
    /// abDicMark_-3.mark, and the largest long comes out with all 19 digits.
    /// </summary>
    [Theory]
    [InlineData(0, "/abDicMark_0.mark", "/copyBundleMark_0.bin")]
    [InlineData(-3, "/abDicMark_-3.mark", "/copyBundleMark_-3.bin")]
    [InlineData(12, "/abDicMark_12.mark", "/copyBundleMark_12.bin")]
    [InlineData(long.MaxValue, "/abDicMark_9223372036854775807.mark", "/copyBundleMark_9223372036854775807.bin")]
    public void MarkFilesCarryTheVersionInDecimal(long version, string dicMark, string copyMark)
    {
        Assert.Equal(PathConfig.DownloadAbConfigAndAbDicCacheFolder + dicMark, PathConfig.GetDownloadAbDicMarkFileCachePath(version));
        Assert.Equal(PathConfig.CopyCacheFolderPath + copyMark, PathConfig.GetCopyBundleMarkFileCachePath(version));
    }

    /// <summary>
    /// The windows profile has a folder of another name, windows64, and editor is a valid profile
    /// without a folder, hence null.
    /// </summary>
    [Theory]
    [InlineData("android", "android")]
    [InlineData("windows", "windows64")]
    [InlineData("ios", "ios")]
    [InlineData("webgl", "webgl")]
    [InlineData("editor", null)]
    public void EachBuildProfileHasThePlatformFolderOfItsPlatform(string profile, string folder)
    {
        Assert.Equal(folder, ContentLayout.PlatformFolderOfProfile(profile));
        Assert.Equal(folder, ContentLayout.PlatformFolder(BuildProfile.FromName(profile).Platform));
        // For editor the folder is null, which must give false here, not an exception.
        Assert.Equal(profile == "webgl", ContentLayout.AotBundleAtContentRoot(folder));
    }

    [Fact]
    public void AnUnknownProfileHasNoFolder() =>
        Assert.Throws<ArgumentException>(() => ContentLayout.PlatformFolderOfProfile("mars"));

    [Fact]
    public void OutsideWebGlThereIsNoWebGlPath() =>
        Assert.Equal("非WebGL平台路径null.......", PathConfig.GetWebGLPersistentDataPath());
}
