using System.Globalization;
using System.Text.Json;
using Tarnik.Engine;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

public static partial class GameInitiatorHelper
{
    /// <summary>
    /// Fetches "hybrid/hf/hybrid.bin", makes sure the cache holds the hot-update bundle of its
    /// version (downloading it, with the player's consent before every further attempt) and
    /// starts the hot code from the cached file. False on every handled failure.
    /// </summary>
    public static async Task<bool> UpdateBundleAndStartupAsync()
    {
        string url = RemoteConfig.CdnUrl + ContentLayout.HybridConfigPath;
        byte[] hybridConfigBytes = await WebRequestMgr.GetAsync(url, "", 10, 3);
        if (hybridConfigBytes == null)
        {
            Log.Error("获取远程hybrid.bin 失败 url = " + url + "!");
            StepInfoHandler.Instance.StepFatalError("获取远程hybrid.bin 失败!", LogFailedFetch(url));
            return false;
        }

        long version;
        try
        {
            RemoteConfig.HybridConfigRemote = JsonRecordMapper.ToObject<HybridConfig>(hybridConfigBytes.ToUTF8AndRemoveBom());
            version = RemoteConfig.HybridConfigRemote?.version
                ?? throw new JsonException("hybrid.bin holds the JSON literal null.");
        }
        catch (Exception e)
        {
            Log.Error("JsonMapper.ToObject<HybridConfig>失败! url = " + url + "; Exception = " + e);
            StepInfoHandler.Instance.StepFatalError("JsonMapper.ToObject<HybridConfig>失败!", ErrorText.Describe(e));
            return false;
        }

        string versionText = version.ToString(CultureInfo.InvariantCulture);
        Log.Info(string.Format("远程hf.ab版本:{0}", versionText));
        StaticUiHelper.UpdateLoading.SetVersion(versionText);

        string cacheHfFolderPath = PathConfig.AbCachePath + "/" + ContentLayout.HotUpdateFolder;
        string cacheHybridMarkFile = string.Format(ContentLayout.VersionMarkPathFormat, cacheHfFolderPath, versionText);
        string cacheHfPath = cacheHfFolderPath + "/" + ContentLayout.HotUpdateBundleFileName;
        if (GameEnvironment.IsWebGL || File.Exists(cacheHybridMarkFile))
            return StartupHybridAboutFormCache(cacheHfPath);

        Log.Info("更新hf........");
        string urlAb = RemoteConfig.CdnUrl + ContentLayout.HotUpdateBundlePath;
        FileUtility.DeleteFolder(cacheHfFolderPath);
        FileUtility.CreateFolder(cacheHfFolderPath);
        // The mark says the bundle of its version is whole, so it follows only a bundle that was.
        if (!await DownloadAndCacheBundleAsync(urlAb, cacheHfPath))
            return false;
        FileUtility.SaveFile(cacheHybridMarkFile, hybridConfigBytes);
        // The downloaded array stays referenced by the finished download until its call chain
        // unwinds: resume on the next frame and collect it, so the bundle read back from the file
        // does not sit in memory beside it.
        await Task.Yield();
        GC.Collect();
        return StartupHybridAboutFormCache(cacheHfPath);
    }

    /// <summary>
    /// Downloads the bundle, with the player's consent before every further attempt, and caches it
    /// whole at <paramref name="path"/>. False when the player gave up or the bundle was not saved.
    /// </summary>
    /// <remarks>A step of its own, so no field of the caller's state keeps the downloaded array.</remarks>
    private static async Task<bool> DownloadAndCacheBundleAsync(string url, string path)
    {
        byte[] bundle;
        while ((bundle = await Download(url)) == null)
        {
            if (!await StepInfoHandler.Instance.StepError("获取hf.ab失败!, 是否重新获取?", WebRequestMgr.LastError(url) ?? UnknownCause))
                return false;
        }
        if (CacheBundle(path, bundle, out string cause)) return true;
        StepInfoHandler.Instance.StepFatalError("保存hf.ab失败!", cause);
        return false;
    }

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

    /// <summary>
    /// Writes the bundle beside its place, checks it is whole, then moves it into place. False,
    /// after logging why, when any of it failed (<paramref name="cause"/> then says why in a few
    /// words); no partial bundle is left at <paramref name="path"/>.
    /// </summary>
    private static bool CacheBundle(string path, byte[] bytes, out string cause)
    {
        cause = null;
        string partial = path + ".part";
        try
        {
            FileUtility.SaveFile(partial, bytes);
            long written = File.Exists(partial) ? new FileInfo(partial).Length : -1;
            if (written != bytes.Length)
                throw new IOException(written < 0 ? "The bundle file was not written." : $"{written} of {bytes.Length} bytes were written.");
            File.Move(partial, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("保存hf.ab失败! path = " + path + "; Exception = " + e);
            cause = ErrorText.Describe(e);
            TryDelete(partial);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
