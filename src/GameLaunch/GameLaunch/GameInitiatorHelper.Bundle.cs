using System.Globalization;
using System.Text.Json;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

public static partial class GameInitiatorHelper
{
    /// <summary>
    /// Fetches "hybrid/hf/hybrid.bin", makes sure the cache holds the proven hot-update bundle of
    /// its version (downloading it to the download folder and proving it before it is cached and
    /// marked, with the player's consent before every further attempt) and starts the hot code from
    /// the cached file. A further attempt asks for hybrid.bin again first: when a new version was
    /// published meanwhile, the step starts over with it. False on every handled failure.
    /// </summary>
    public static async Task<bool> UpdateBundleAndStartupAsync()
    {
        string url = RemoteConfig.CdnUrl + ContentLayout.HybridConfigPath;
        byte[] hybridConfigBytes = await WebRequestMgr.GetAsync(url, "", 10, 3, ShellFetchMaxBytes);
        if (hybridConfigBytes == null)
        {
            Log.Error("获取远程hybrid.bin 失败 url = " + url + "!");
            StepInfoHandler.Instance.StepFatalError("获取远程hybrid.bin 失败!", LogFailedFetch(url));
            return false;
        }
        while (true)
        {
            var end = await UpdateToAnnouncedAsync(url, hybridConfigBytes);
            if (end.Republished == null) return end.Started;
            Log.Info("hybrid.bin 已更新, 重新开始更新 url = " + url);
            hybridConfigBytes = end.Republished;
        }
    }

    /// <summary>
    /// How the update to one hybrid.bin ended: started or not, or a newer hybrid.bin to start over
    /// with. A download that placed the proven bundle gives what its proof kept.
    /// </summary>
    private readonly record struct UpdateEnd(bool Started, byte[] Republished = null, ProvenBundle Downloaded = null)
    {
        // Every end but a republished hybrid.bin is only whether the game started.
        public static implicit operator UpdateEnd(bool started) => new(started);
    }

    private static async Task<UpdateEnd> UpdateToAnnouncedAsync(string url, byte[] hybridConfigBytes)
    {
        HybridConfig config;
        try
        {
            config = RemoteConfig.HybridConfigRemote = JsonRecordMapper.ToObject<HybridConfig>(hybridConfigBytes.ToUTF8AndRemoveBom())
                ?? throw new JsonException("hybrid.bin holds the JSON literal null.");
            // A hash that cannot match would fail every download only after it has been fetched whole.
            if (!string.IsNullOrEmpty(config.hfSha256) && !IsSha256Hex(config.hfSha256))
                throw new JsonException("hfSha256 is not 64 hexadecimal digits: \"" + config.hfSha256 + "\".");
        }
        catch (Exception e)
        {
            Log.Error("JsonMapper.ToObject<HybridConfig>失败! url = " + url + "; Exception = " + e);
            StepInfoHandler.Instance.StepFatalError("JsonMapper.ToObject<HybridConfig>失败!", ErrorText.Describe(e));
            return false;
        }

        string versionText = config.version.ToString(CultureInfo.InvariantCulture);
        Log.Info(string.Format("远程hf.ab版本:{0}", versionText));
        StaticUiHelper.UpdateLoading.SetVersion(versionText);

        string cacheHfFolderPath = PathConfig.AbCachePath + "/" + ContentLayout.HotUpdateFolder;
        string cacheHybridMarkFile = string.Format(ContentLayout.VersionMarkPathFormat, cacheHfFolderPath, versionText);
        string cacheHfPath = cacheHfFolderPath + "/" + ContentLayout.HotUpdateBundleFileName;
        if (GameEnvironment.IsWebGL)
        {
            // No download here: a cache that cannot be used is told, never a spinner.
            if (!File.Exists(cacheHfPath)) return StartupHybridAboutFormCache(cacheHfPath);
            var shown = await LoadCachedBundleAsync(cacheHfPath, config);
            if (shown.Cause != null)
            {
                StepInfoHandler.Instance.StepFatalError(ShippedBundleCheck.Damaged, shown.Cause);
                return false;
            }
            return LoadHybridAbout(shown.Bundle);
        }
        if (File.Exists(cacheHybridMarkFile))
        {
            var cached = await LoadCachedBundleAsync(cacheHfPath, config);
            if (cached.Cause == null)
            {
                BundleDownload.RemoveLeftovers(config.version);
                return StartProvenBundle(cacheHfPath, () => cached.Bundle);
            }
            // What cannot be used is fetched again, once; the bundle may still serve as the base of a delta.
            FileUtility.DeleteFile(cacheHybridMarkFile);
        }

        Log.Info("更新hf........");
        string urlAb = VersionedUrl(RemoteConfig.CdnUrl + ContentLayout.HotUpdateBundlePath, versionText);
        string urlChunks = VersionedUrl(RemoteConfig.CdnUrl + ContentLayout.HotUpdateChunkListPath, versionText);
        RemoveFilesInTheWayOf(cacheHfFolderPath, PathConfig.DownloadCacheFolderTemp);
        BundleDownload.KeepAsBase(cacheHfPath);
        FileUtility.DeleteFolder(cacheHfFolderPath);
        FileUtility.CreateFolder(cacheHfFolderPath);
        // The mark says the bundle of its version is whole and proven, so it follows only such a bundle.
        var download = await DownloadProvenBundleAsync(new BundleDownload(urlAb, config, cacheHfPath, urlChunks), url, hybridConfigBytes);
        if (!download.Started) return download;
        try
        {
            DurableFile.WriteAllBytes(cacheHybridMarkFile, hybridConfigBytes);
            BundleDownload.ForgetBase();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bundle is proven and starts; without its mark the next start downloads it again.
            Log.Error("写入hybridMark失败! path = " + cacheHybridMarkFile + "; Exception = " + e);
        }
        // The download proved the very bytes it wrote: the bundle opens on what that proof kept.
        return StartProvenBundle(cacheHfPath, () => download.Downloaded.Open(cacheHfPath));
    }

    /// <summary>
    /// Reads the cached bundle at <paramref name="path"/> once and proves it against
    /// <paramref name="config"/> on those bytes, off the main thread; the bundle proven is the one
    /// that starts. A cause is logged.
    /// </summary>
    private static async Task<CachedBundle> LoadCachedBundleAsync(string path, HybridConfig config)
    {
        var cached = await CachedBundle.LoadAsync(path, config.version, config.hfSize > 0 ? config.hfSize : BundleProof.UnknownLength, config.hfSha256);
        if (cached.Cause != null) Log.Error("缓存hf.ab 无法使用 path = " + path + "; " + cached.Cause);
        return cached;
    }

    /// <summary>
    /// Downloads until the proven bundle is in place (started: true), with the player's consent
    /// before every further attempt. Not started when the player chose close; a .part left by a
    /// full disk is then deleted, any other is kept for the next start to continue. Before a further
    /// attempt, hybrid.bin is asked for once more: a bundle replaced by a newer version's would fail
    /// every attempt, so another hybrid.bin ends the download with it.
    /// </summary>
    private static async Task<UpdateEnd> DownloadProvenBundleAsync(BundleDownload download, string hybridConfigUrl, byte[] hybridConfigBytes)
    {
        while (true)
        {
            var attempt = await download.RunAsync();
            if (attempt.Succeeded) return new UpdateEnd(true, Downloaded: attempt.Content);
            if (!await StepInfoHandler.Instance.StepError("获取hf.ab失败!, 是否重新获取?", CauseText.Of(attempt.Failure, attempt.Cause)))
            {
                if (attempt.DiskFull) download.DiscardPartial();
                return new UpdateEnd(false);
            }
            // One try: when it fails too, the attempt below tells the cause.
            byte[] now = await WebRequestMgr.GetAsync(hybridConfigUrl, "", 10, 0, ShellFetchMaxBytes);
            if (now != null && !now.AsSpan().SequenceEqual(hybridConfigBytes)) return new UpdateEnd(false, now);
        }
    }

    /// <summary>
    /// Starts a proven bundle. Its content was signed for this version, so a bundle whose code still
    /// cannot load (assemblies rejected, start template missing) is damaged: the fatal prompt says so.
    /// Errors of the start object itself stay the start-up's, as for every bundle.
    /// </summary>
    private static bool StartProvenBundle(string path, Func<AssetBundle> load)
    {
        ObjectTemplate template;
        try
        {
            template = LoadHybridCode(load());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(ShippedBundleCheck.Damaged + " path = " + path + "; Exception = " + e);
            StepInfoHandler.Instance.StepFatalError(ShippedBundleCheck.Damaged, ErrorText.Describe(e));
            return false;
        }
        if (template == null) return false;
        StartObject.Instantiate(template.Instantiate);
        return true;
    }

    /// <summary>
    /// Deletes each file that stands where a folder of <paramref name="folders"/> or one of their
    /// parents below the data folder must be. Only the shell writes there, and such a file would
    /// fail every download of this and every later start.
    /// </summary>
    private static void RemoveFilesInTheWayOf(params string[] folders)
    {
        string dataFolder = Path.GetFullPath(App.PersistentDataPath);
        foreach (string folder in folders)
        {
            var chain = new Stack<string>();
            for (string path = Path.GetFullPath(folder); path != null && path.Length > dataFolder.Length; path = Path.GetDirectoryName(path))
                chain.Push(path);
            foreach (string path in chain)
            {
                if (!File.Exists(path)) continue;
                Log.Error("删除占用缓存目录的文件 path = " + path);
                FileUtility.DeleteFile(path);
            }
        }
    }

    private static bool IsSha256Hex(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigit);

    /// <summary>
    /// <paramref name="url"/> with "?v=" and the version, so a cache keyed on the URL cannot hand an
    /// older bundle to a newer hybrid.bin; a local path stays as it is.
    /// </summary>
    internal static string VersionedUrl(string url, string versionText) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? url + "?v=" + versionText
            : url;

    /// <summary>
    /// One GET of <paramref name="url"/> (spaces sent as "%20"), 60 seconds at most, with the
    /// system's certificate handler. The body, or null after logging the request's error.
    /// </summary>
    public static async Task<byte[]> Download(string url)
    {
        using var request = UrlRequest.Get(url.Replace(" ", "%20"));
        request.CertificateHandler = AcceptCertificateHandlerAdapt.Handler;
        request.Timeout = 60;
        request.UseHttpContinue = false;
        await request.Send();
        if (request.Result == UrlRequestResult.Success)
            return request.DownloadedBytes;
        Log.Error(FailedRequestLine(request.Url, request.Error));
        WebRequestMgr.NoteError(url, request.Error);
        return null;
    }
}
