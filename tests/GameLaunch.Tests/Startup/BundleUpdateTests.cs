using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Tarnik.Engine;
using Tarnik.GameLaunch.Testing;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

public sealed class BundleUpdateTests : IDisposable
{
    private const string ConfigPath = "/cdn/android/hybrid/hf/hybrid.bin";
    private const string BundlePath = "/cdn/android/hybrid/hf/hf.ab";
    private static readonly Lazy<byte[]> s_bundle = new(() => TestBundle.Create(BuildSettings.BundleSigningKeyFile, GameBaseSetting.FileCryptKey, contentVersion: 7));

    private readonly LoopbackServer _server;
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<int> _bundleStatuses = new();
    private byte[] _config = Encoding.UTF8.GetBytes("{\"version\":7,\"reservedData\":\"r\",\"aotDllAbNames\":[\"a\",\"b\"]}");
    private Action _onBundleRequest;

    public BundleUpdateTests()
    {
        ShellFolders.ClearHfCache();
        _server = LoopbackServer.Start(app => app.Run(Serve));
        RemoteConfig.SetCdnRootUrl(_server.BaseUrl + "cdn");
    }

    public void Dispose()
    {
        _server.Dispose();
        App.ResetQuitRequests();
    }

    private async Task Serve(HttpContext context)
    {
        string path = context.Request.Path.Value;
        _requests.Enqueue(context.Features.Get<IHttpRequestFeature>().RawTarget);
        if (path == ConfigPath)
        {
            await context.Response.Body.WriteAsync(_config);
        }
        else if (path == BundlePath)
        {
            _onBundleRequest?.Invoke();
            context.Response.StatusCode = _bundleStatuses.TryDequeue(out int status) ? status : 200;
            if (context.Response.StatusCode == 200) await context.Response.Body.WriteAsync(s_bundle.Value);
        }
        else
        {
            context.Response.StatusCode = 404;
        }
    }

    private static string[] CacheFiles() =>
        Directory.Exists(ShellFolders.HfCache)
            ? Directory.GetFileSystemEntries(ShellFolders.HfCache).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()
            : [];

    private static Task<bool> Update(ShellScene scene)
    {
        int started = StartProbe.FirstFrames;
        var task = GameInitiatorHelper.UpdateBundleAndStartupAsync();
        scene.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20));
        if (task.Result) scene.Host.RunUntil(() => StartProbe.FirstFrames == started + 1, TimeSpan.FromSeconds(5));
        return task;
    }

    [Fact]
    public void AFirstStartDownloadsWritesTheBundleThenTheMarkAndStarts()
    {
        _config = [0xEF, 0xBB, 0xBF, .. _config];
        using var scene = new ShellScene();

        Assert.True(Update(scene).Result);

        Assert.Equal([ConfigPath, BundlePath], _requests);
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        Assert.Equal(s_bundle.Value, File.ReadAllBytes(ShellFolders.HfCache + "/hf.ab"));
        Assert.Equal(_config, File.ReadAllBytes(ShellFolders.HfCache + "/hybridMark_7.mark"));
        Assert.True(File.GetLastWriteTimeUtc(ShellFolders.HfCache + "/hf.ab") <= File.GetLastWriteTimeUtc(ShellFolders.HfCache + "/hybridMark_7.mark"));
        Assert.Equal(7, RemoteConfig.HybridConfigRemote.version);
        Assert.Equal(["a", "b"], RemoteConfig.HybridConfigRemote.aotDllAbNames);
        Assert.Equal("ver:7", scene.Panel.VersionText);
        Assert.Equal(["远程hf.ab版本:7", "更新hf........"], scene.Log.Infos.Where(l => !l.StartsWith("StartProbe")));
        Assert.False(scene.Panel.MsgBoxShown);
    }

    [Fact]
    public void ASecondStartWithTheSameVersionRequestsOnlyTheConfiguration()
    {
        using (var first = new ShellScene()) Assert.True(Update(first).Result);
        _requests.Clear();
        File.WriteAllText(ShellFolders.HfCache + "/hybridMark_7.mark", "other content");

        using var scene = new ShellScene();
        Assert.True(Update(scene).Result);

        Assert.Equal([ConfigPath], _requests);
        Assert.DoesNotContain("更新hf........", scene.Log.Infos);
    }

    [Fact]
    public void ANewVersionEmptiesTheCacheBeforeTheFirstDownload()
    {
        Directory.CreateDirectory(ShellFolders.HfCache + "/old");
        File.WriteAllText(ShellFolders.HfCache + "/hf.ab", "old bundle");
        File.WriteAllText(ShellFolders.HfCache + "/hybridMark_3.mark", "{\"version\":3}");
        string[] seenAtDownload = null;
        _onBundleRequest = () => seenAtDownload ??= CacheFiles();
        using var scene = new ShellScene();

        Assert.True(Update(scene).Result);

        Assert.Empty(seenAtDownload);
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
    }

    [Fact]
    public void TwoFailuresAnsweredWithRetryThenASuccessMakeThreeRequestsAndTwoPrompts()
    {
        _bundleStatuses.Enqueue(500);
        _bundleStatuses.Enqueue(503);
        using var scene = new ShellScene();
        int started = StartProbe.FirstFrames;

        var task = GameInitiatorHelper.UpdateBundleAndStartupAsync();
        int prompts = 0;
        while (!task.IsCompleted)
        {
            scene.Host.RunUntil(() => task.IsCompleted || scene.Panel.MsgBoxShown, TimeSpan.FromSeconds(20));
            if (task.IsCompleted) break;
            prompts++;
            Assert.Equal("错误", scene.Panel.Title);
            Assert.Equal("获取hf.ab失败!, 是否重新获取?", scene.Panel.Message);
            Assert.Equal(prompts == 1 ? "HTTP/1.1 500 Internal Server Error" : "HTTP/1.1 503 Service Unavailable", scene.Panel.Detail);
            Assert.True(scene.Panel.RetryShown && scene.Panel.CloseShown);
            Assert.Empty(CacheFiles());
            scene.Panel.PressRetry();
        }

        Assert.True(task.Result);
        Assert.Equal(2, prompts);
        Assert.Equal(3, _requests.Count(r => r == BundlePath));
        Assert.Contains("请求失败 url = " + _server.BaseUrl + "cdn/android/hybrid/hf/hf.ab; Error = HTTP/1.1 500 Internal Server Error", scene.Log.Errors);
        Assert.Contains("请求失败 url = " + _server.BaseUrl + "cdn/android/hybrid/hf/hf.ab; Error = HTTP/1.1 503 Service Unavailable", scene.Log.Errors);
        Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        scene.Host.RunUntil(() => StartProbe.FirstFrames == started + 1, TimeSpan.FromSeconds(5));
        Assert.Equal(0, App.QuitRequests);
    }

    [Fact]
    public void AFailureAnsweredWithCloseGivesFalseWritesNothingAndQuits()
    {
        _bundleStatuses.Enqueue(404);
        using var scene = new ShellScene();
        App.ResetQuitRequests();

        var task = GameInitiatorHelper.UpdateBundleAndStartupAsync();
        scene.Host.RunUntil(() => scene.Panel.MsgBoxShown, TimeSpan.FromSeconds(20));
        scene.Panel.PressClose();

        Assert.False(scene.Run(task));
        Assert.Equal(1, App.QuitRequests);
        Assert.True(Directory.Exists(ShellFolders.HfCache));
        Assert.Empty(CacheFiles());
        Assert.Equal(1, _requests.Count(r => r == BundlePath));
    }

    [Fact]
    public void ABundleThatCannotBeWrittenGetsNoMark()
    {
        // A folder where the bundle goes defeats the write even for root.
        _onBundleRequest = () => Directory.CreateDirectory(ShellFolders.HfCache + "/hf.ab/blocker");
        using (var scene = new ShellScene())
        {
            Assert.False(Update(scene).Result);

            Assert.Equal("严重错误", scene.Panel.Title);
            Assert.Equal("保存hf.ab失败!", scene.Panel.Message);
            Assert.StartsWith("IOException: ", scene.Panel.Detail);
            Assert.Contains(scene.Log.Errors, l => l.StartsWith("保存hf.ab失败! path = " + ShellFolders.HfCache + "/hf.ab"));
            Assert.Equal(["hf.ab"], CacheFiles());
            Assert.True(Directory.Exists(ShellFolders.HfCache + "/hf.ab"));
        }

        // The next start downloads again and succeeds.
        _onBundleRequest = null;
        using (var again = new ShellScene())
        {
            Assert.True(Update(again).Result);
            Assert.Equal(["hf.ab", "hybridMark_7.mark"], CacheFiles());
        }
    }

    [Fact]
    public void AVersionBeyondThirtyTwoBitsNamesTheMark()
    {
        _config = Encoding.UTF8.GetBytes("{\"version\":4294967296}");
        using var scene = new ShellScene();

        Assert.True(Update(scene).Result);

        Assert.Equal(4294967296L, RemoteConfig.HybridConfigRemote.version);
        Assert.Equal(["hf.ab", "hybridMark_4294967296.mark"], CacheFiles());
        Assert.Equal("ver:4294967296", scene.Panel.VersionText);
    }

    [Theory]
    [InlineData("{\"version\":\"7\"}")]
    [InlineData("{\"version\":7.5}")]
    [InlineData("{\"aotDllAbNames\":\"a\"}")]
    [InlineData("null")]
    [InlineData("{")]
    public void AnUnreadableConfigurationIsFatal(string json)
    {
        _config = Encoding.UTF8.GetBytes(json);
        using var scene = new ShellScene();

        Assert.False(Update(scene).Result);

        Assert.Equal("JsonMapper.ToObject<HybridConfig>失败!", scene.Panel.Message);
        Assert.StartsWith("JsonException: ", scene.Panel.Detail);
        Assert.DoesNotContain("   at ", scene.Panel.Detail);
        Assert.Contains(scene.Log.Errors, l => l.StartsWith("JsonMapper.ToObject<HybridConfig>失败! url = " + _server.BaseUrl + "cdn/android/hybrid/hf/hybrid.bin; Exception = "));
        Assert.DoesNotContain(BundlePath, _requests);
    }

    [Fact]
    public void AMissingConfigurationIsFatalAfterFourAttempts()
    {
        RemoteConfig.SetCdnRootUrl(_server.BaseUrl + "nothing");
        using var scene = new ShellScene();

        Assert.False(Update(scene).Result);

        Assert.Equal(4, _requests.Count);
        Assert.Equal("获取远程hybrid.bin 失败!", scene.Panel.Message);
        Assert.Equal("HTTP/1.1 404 Not Found", scene.Panel.Detail);
        string url = _server.BaseUrl + "nothing/android/hybrid/hf/hybrid.bin";
        Assert.Equal(["获取远程hybrid.bin 失败 url = " + url + "!", "请求失败 url = " + url + "; Error = HTTP/1.1 404 Not Found"], scene.Log.Errors);
    }

    [Fact]
    public void DownloadSendsSpacesAsPercentTwenty()
    {
        using var scene = new ShellScene();

        Assert.Null(scene.Run(GameInitiatorHelper.Download(_server.BaseUrl + "a dir/b c.ab")));

        Assert.Equal(["/a%20dir/b%20c.ab"], _requests);
        Assert.Equal(["请求失败 url = " + _server.BaseUrl + "a%20dir/b%20c.ab; Error = HTTP/1.1 404 Not Found"], scene.Log.Errors);
    }
}
