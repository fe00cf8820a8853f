/*
 * Starts hot code the two ways the shell does, from a cached file and from a bundle fetched over
 * HTTP, and checks what loads, what is logged and what the player is shown. A test builds a bundle
 * with HotBundles, writes it with CacheFile or hands it to the loopback server through _served,
 * then calls GameInitiatorHelper and runs frames on the panel fixture's host. Failures come in two
 * kinds: a file or asset that cannot be had returns false with a prompt, while a cached bundle
 * that cannot be decrypted, parsed or trusted throws without one.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using HotAssemblies = Tarnik.Engine.HotUpdate.HotCode;
using Tarnik.GameLaunch.Tests.Net;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.HotCode;

/// <summary>Hot code started from real signed, encrypted bundles that hold the two fixture assemblies.</summary>
public sealed class HotCodeLoadingTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly LoopbackServer _server;
    private readonly PanelFixture _f;
    private readonly WebRequestMgrFixture _manager;
    private readonly LogCapture _log;
    /// <summary>
    /// Read by the server when a request arrives, so a test may set it after the constructor; null
    /// gives a 404. _servedConfig works the same way for hybrid.bin.
    /// </summary>
    private byte[] _served;
    private string _servedConfig;
    /// <summary>
    /// Counts bundle requests only, not those for hybrid.bin. Server threads raise it, hence the
    /// Interlocked.Increment.
    /// </summary>
    private int _requests;

    public HotCodeLoadingTests()
    {
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/hf.ab", () =>
            {
                Interlocked.Increment(ref _requests);
                return _served == null ? Results.NotFound() : Results.Bytes(_served);
            });
            app.MapGet("/hybrid.bin", () => _servedConfig == null ? Results.NotFound() : Results.Text(_servedConfig));
            app.MapGet("/slow/hf.ab", async (HttpContext context) =>
            {
                Interlocked.Increment(ref _requests);
                // Outlasts the client's timeout, so the caller sees "Request timeout";
                // RequestAborted ends the wait once the client has gone.
                await Task.Delay(TimeSpan.FromSeconds(5), context.RequestAborted);
            });
        });
        _f = new PanelFixture();
        _manager = new WebRequestMgrFixture(_f.Host);
        // Captured after the fixtures are built, so nothing they log on the way counts in tests
        // that compare the whole log.
        _log = Log.Capture();
        // Static, so a value from an earlier test could pass for one read from hybrid.bin.
        RemoteConfig.HybridConfigRemote = null;
    }

    /// <summary>
    /// Reverse order of construction: the request manager runs on the panel fixture's host and has
    /// to go before it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _manager.Dispose();
        _f.Dispose();
        _server.Dispose();
        _temp.Dispose();
        App.ResetQuitRequests();
    }

    private string CacheFile(byte[] bytes)
    {
        string path = _temp["hf.ab"];
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Null when nothing was started; SingleOrDefault throws if the start object was created twice.
    /// </summary>
    private SceneObject StartObject => _f.Host.Loop.Roots.SingleOrDefault(r => r.Name == "HFInit");

    [Fact]
    public void TheCachedBundleLoadsBothAssembliesInOrderAndTheStartObjectRunsItsFirstFrame()
    {
        string path = CacheFile(HotBundles.SignedAndEncrypted(HotBundles.Complete("缓存")));

        Assert.True(GameInitiatorHelper.StartupHybridAboutFormCache(path));
        // The start call only creates the object; the "first frame" line needs a frame to run.
        _f.Host.RunFrames(1);

        var names = HotAssemblies.Assemblies.Select(a => a.GetName().Name).ToList();
        // IndexOf gives -1 for a missing name, so A at 0 or above and B after it proves that both
        // are loaded. The list may hold other assemblies too.
        Assert.True(names.IndexOf("HotFixtureA") >= 0 && names.IndexOf("HotFixtureA") < names.IndexOf("HotFixtureB"));
        var start = StartObject.Components.Single();
        Assert.Equal("HotFixtureB", start.GetType().Assembly.GetName().Name);
        Assert.Equal(new[] { "HotStart woke: 你好, 缓存", "HotStart first frame: 缓存 x2" }, _log.Infos);
        Assert.Empty(_log.Errors);
        Assert.False(_f.MsgBoxShown);
    }

    [Fact]
    public void TheStreamingBundleIsFetchedOnceAndStarted()
    {
        // _servedConfig stays null, so this also covers a bundle shipped without a hybrid.bin.
        _served = HotBundles.SignedAndEncrypted(HotBundles.Complete("流式"));

        var started = GameInitiatorHelper.StartupHybridAboutFormStreamingAssetsAsync(_server.BaseUrl + "hf.ab", 1, 0);

        Assert.True(_f.Host.Run(started, TimeSpan.FromSeconds(10)));
        _f.Host.RunFrames(1);
        Assert.Equal(1, _requests);
        Assert.NotNull(StartObject);
        Assert.Contains("HotStart first frame: 流式 x2", _log.Infos);
    }

    /// <summary>
    /// The first path exists on the server but answers 404, because _served is null; the second
    /// never answers in time.
    /// </summary>
    [Theory]
    [InlineData("hf.ab", "HTTP/1.1 404 Not Found")]
    [InlineData("slow/hf.ab", "Request timeout")]
    public void AFailedFetchLogsItsUrlAndCauseAndPromptsWithThePathAndMakesOneRequest(string path, string cause)
    {
        string url = _server.BaseUrl + path;

        var started = GameInitiatorHelper.StartupHybridAboutFormStreamingAssetsAsync(url, 1, 0);

        Assert.False(_f.Host.Run(started, TimeSpan.FromSeconds(10)));
        // One request means that a failed fetch was not tried again.
        Assert.Equal(1, _requests);
        Assert.Equal(new[] { "获取hf失败! path=" + url, "请求失败 url = " + url + "; Error = " + cause }, _log.Errors);
        Assert.True(_f.MsgBoxShown);
        // The message carries the path and the detail the cause, while the log spreads them over
        // two lines.
        Assert.Equal("获取hf失败! path=" + url, _f.Message);
        Assert.Equal(cause, _f.Detail);
    }

    [Fact]
    public void AMissingCacheFileLogsAndPrompts()
    {
        Assert.False(GameInitiatorHelper.StartupHybridAboutFormCache(_temp["none.ab"]));

        Assert.Equal(new[] { "缓存hf bundle不存在!" }, _log.Errors);
        Assert.Equal("缓存hf bundle不存在!", _f.Message);
    }

    /// <summary>
    /// Three ways to have no TNF text: no such asset, a readable template under its name, and a
    /// template with a null component. The shell answers them alike.
    /// </summary>
    public static TheoryData<string> BundlesWithoutUsableTnf => new() { "missing", "template", "damaged template" };

    [Theory]
    [MemberData(nameof(BundlesWithoutUsableTnf))]
    public void WithoutAUsableTnfTheTnfTextsAppearAndHfIsNeverLooked(string tnf)
    {
        // HF.bytes holds no assembly: reaching for it would throw instead of failing with the TNF texts.
        var writer = new AssetBundleWriter().AddText(HotBundles.Hf, "no assembly");
        if (tnf == "template") writer.AddTemplate(HotBundles.Tnf, new ObjectTemplateNode("x"));
        if (tnf == "damaged template") writer.AddTemplate(HotBundles.Tnf, new ObjectTemplateNode("x") { Components = { null } });
        writer.AddTemplate(HotBundles.StartPrefab, HotBundles.StartObject("x"));

        Assert.False(GameInitiatorHelper.StartupHybridAboutFormCache(CacheFile(HotBundles.SignedAndEncrypted(writer))));

        Assert.Equal(new[] { "加载hf.ab 中的 TNF.bytes失败!" }, _log.Errors);
        // The prompt's wording differs from the log line by 包内的, so the two texts are checked
        // separately.
        Assert.Equal("加载包内的hf.ab 中的 TNF.bytes失败!", _f.Message);
        Assert.Null(StartObject);
    }

    [Fact]
    public void WithoutHfTheHfTextsAppear()
    {
        // The start prefab is in the bundle, so the null StartObject shows that the start stopped
        // at HF and did not run out of assets.
        var writer = new AssetBundleWriter()
            .AddText(HotBundles.Tnf, HotBundles.FixtureImage("HotFixtureA"))
            .AddTemplate(HotBundles.StartPrefab, HotBundles.StartObject("x"));

        Assert.False(GameInitiatorHelper.StartupHybridAboutFormCache(CacheFile(HotBundles.SignedAndEncrypted(writer))));

        Assert.Equal(new[] { "加载hf.ab 中的 HF.bytes失败!" }, _log.Errors);
        Assert.Equal("加载包内的hf.ab 中的 HF.bytes失败!", _f.Message);
        Assert.Null(StartObject);
    }

    [Fact]
    public void AWrongKeyFailsTheCachedStartWithoutAPrompt()
    {
        using var key = HotBundles.DevKey();
        var file = Utility.Encrypt(HotBundles.Complete("x").ToArray(key), "0123456789abcdef");

        // ThrowsAny because the exception type can vary: a wrong key mostly breaks the padding,
        // but garbage that happens to end in valid padding gets past decryption and fails later.
        Assert.ThrowsAny<Exception>(() => GameInitiatorHelper.StartupHybridAboutFormCache(CacheFile(file)));
        Assert.False(_f.MsgBoxShown);
        Assert.Null(StartObject);
    }

    /// <summary>
    /// A hybrid.bin that is absent is accepted, but one that is present has to be readable and name
    /// the bundle's version. "null" is valid JSON that yields no configuration, so it is refused
    /// like broken text.
    /// </summary>
    public static TheoryData<string, string, string> ShippedBundles => new()
    {
        // bundle, hybrid.bin beside it (null: none), cause in the detail line (null: it starts)
        { "version 7", "{\"version\":7}", null },
        { "version 7", null, null },
        { "version 7", "{\"version\":8}", "content version 7, expected 8" },
        { "version 7", "not json", "the hybrid.bin shipped beside it cannot be read:" },
        { "version 7", "null", "the hybrid.bin shipped beside it cannot be read: it holds the JSON literal null." },
        { "another key", null, "does not decrypt with the bundle key" },
        { "unsigned", null, "not signed" },
    };

    [Theory]
    [MemberData(nameof(ShippedBundles))]
    public void AShippedBundleStartsOnlyWhenProvenAgainstTheHybridBinBesideIt(string bundle, string hybridBin, string cause)
    {
        using var key = HotBundles.DevKey();
        var writer = HotBundles.Complete("流式");
        // The refused bundles are written as version 7 too, so the version cannot be the cause of
        // their refusal.
        _served = bundle switch
        {
            "another key" => Utility.Encrypt(writer.ToArray(key, 7), "0123456789abcdef"),
            "unsigned" => Utility.Encrypt(writer.ToArray(null, 7), BuildSettings.FileCryptKey),
            _ => HotBundles.SignedAndEncrypted(writer, 7),
        };
        _servedConfig = hybridBin;
        // The detail line is a separate text component that the test has to attach before the
        // start, so that the cause can be read back from it.
        _f.MsgBox.detail = new SceneObject("Detail").AddComponent<Tarnik.Engine.UI.Text>();

        var started = GameInitiatorHelper.StartupHybridAboutFormStreamingAssetsAsync(_server.BaseUrl + "hf.ab", 1, 0);

        Assert.Equal(cause == null, _f.Host.Run(started, TimeSpan.FromSeconds(10)));
        _f.Host.RunFrames(1);
        if (cause == null)
        {
            Assert.NotNull(StartObject);
            Assert.False(_f.MsgBoxShown);
            // The configuration is kept only when a hybrid.bin was served; otherwise it is still
            // the null set in the constructor.
            Assert.Equal(hybridBin == null ? null : 7, RemoteConfig.HybridConfigRemote?.version);
            return;
        }
        Assert.Null(StartObject);
        Assert.True(_f.MsgBoxShown);
        Assert.Equal("hf.ab 内容已损坏!", _f.Message);
        // Only the beginning is compared, because the parser's own words follow the colon for text
        // that is not JSON.
        Assert.StartsWith(cause, _f.MsgBox.detail.Content);
        Assert.Contains(_log.Errors, e => e.StartsWith("hf.ab 内容已损坏! path = " + _server.BaseUrl + "hf.ab; " + cause));
    }

    [Fact]
    public void DependenciesLoadInNameOrderBeforeTnfAndTheStartObjectCallsIntoThem()
    {
        // Written out of name order: the shell sorts them.
        var writer = new AssetBundleWriter()
            .AddText(HotBundles.Dependency("HotDepBeta"), HotBundles.FixtureImage("HotDepBeta"))
            .AddText(HotBundles.Dependency("HotDepAlpha"), HotBundles.FixtureImage("HotDepAlpha"))
            .AddText(HotBundles.Tnf, HotBundles.FixtureImage("HotFixtureA"))
            .AddText(HotBundles.Hf, HotBundles.FixtureImage("HotFixtureC"))
            .AddText("Assets/Data/hello.txt", "你好"u8.ToArray())
            .AddTemplate(HotBundles.StartPrefab, new ObjectTemplateNode("HFInit")
            {
                Components = { new ComponentTemplate("HotFixtureC.HotDepStart").Set("message", "dep") },
            });

        Assert.True(GameInitiatorHelper.StartupHybridAboutFormCache(CacheFile(HotBundles.SignedAndEncrypted(writer))));
        _f.Host.RunFrames(1);

        var names = HotAssemblies.Assemblies.Select(a => a.GetName().Name).ToList();
        int alpha = names.IndexOf("HotDepAlpha"), beta = names.IndexOf("HotDepBeta"), hf = names.IndexOf("HotFixtureC");
        // The chain alpha, beta, hf proves that all three are present, since only alpha could
        // otherwise be -1. On failure the message lists the real order.
        Assert.True(alpha >= 0 && alpha < beta && beta < hf && names.IndexOf("HotFixtureA") < hf, string.Join(", ", names));
        // The message set in the template was "dep"; it comes out in capitals and doubled by way
        // of the dependency assemblies, so they were resolved at run time and not just loaded.
        Assert.Contains("HotDepStart: DEP DEP!", _log.Infos);
        Assert.Empty(_log.Errors);

        // After a start, the bundle's other text assets can be read by name. An unknown name and a
        // template both give false instead of throwing.
        Assert.True(Tarnik.Engine.HotContent.TryGetBytes("Assets/Data/hello.txt", out var hello));
        Assert.Equal("你好", System.Text.Encoding.UTF8.GetString(hello.Span));
        Assert.False(Tarnik.Engine.HotContent.TryGetBytes("Assets/Data/none.txt", out _));
        Assert.False(Tarnik.Engine.HotContent.TryGetBytes(HotBundles.StartPrefab, out _), "a template is no data");
    }

    [Fact]
    public void ADependencyThatDoesNotLoadIsNamedInThePromptAndTnfIsNeverLooked()
    {
        // Zeta is written first but sorts after HotDepAlpha, which loads before it fails.
        var writer = new AssetBundleWriter()
            .AddText(HotBundles.Dependency("Zeta"), "no assembly")
            .AddText(HotBundles.Dependency("HotDepAlpha"), HotBundles.FixtureImage("HotDepAlpha"))
            .AddTemplate(HotBundles.StartPrefab, HotBundles.StartObject("x"));
        _f.MsgBox.detail = new SceneObject("Detail").AddComponent<Tarnik.Engine.UI.Text>();

        Assert.False(GameInitiatorHelper.StartupHybridAboutFormCache(CacheFile(HotBundles.SignedAndEncrypted(writer))));

        // An assembly loaded before the failure stays loaded; a failed start does not undo it.
        Assert.Contains(HotAssemblies.Assemblies, a => a.GetName().Name == "HotDepAlpha");
        // The loader's own error follows this text on the same line, hence StartsWith; the prompt
        // puts that error in its detail line instead.
        Assert.StartsWith("加载hf.ab 中的 Deps/Zeta.bytes失败! ", Assert.Single(_log.Errors));
        Assert.Equal("加载包内的hf.ab 中的 Deps/Zeta.bytes失败!", _f.Message);
        Assert.Contains("not a valid assembly image", _f.MsgBox.detail.Content);
        Assert.Null(StartObject);
    }

    [Fact]
    public void DecryptedBytesThatAreNoBundleFailTheTaskWithoutAPrompt()
    {
        // Encrypted with the right key, so decryption succeeds and the failure comes from reading
        // the bundle's layout.
        var file = Utility.Encrypt("not a bundle"u8.ToArray(), BuildSettings.FileCryptKey);

        Assert.Throws<InvalidDataException>(() => GameInitiatorHelper.StartupHybridAboutFormCache(CacheFile(file)));
        Assert.False(_f.MsgBoxShown);
    }

    public static TheoryData<string> UntrustedBundles => new() { "unsigned", "tampered", "other key" };

    [Theory]
    [MemberData(nameof(UntrustedBundles))]
    public void AssembliesFromABundleWithoutAValidSignatureAreRefused(string kind)
    {
        var writer = HotBundles.Complete("x");
        byte[] plain;
        if (kind == "unsigned") plain = writer.ToArray();
        else if (kind == "other key")
        {
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            plain = writer.ToArray(other);
        }
        else
        {
            using var dev = HotBundles.DevKey();
            plain = writer.ToArray(dev);
            var image = HotBundles.FixtureImage("HotFixtureA");
            // Finds the TNF assembly inside the plain bundle and flips one bit in its middle: an
            // image at 200 with 6000 bytes is changed at 3200. The layout stays readable, so only
            // the signature can reveal the change.
            int at = plain.AsSpan().IndexOf(image) + image.Length / 2;
            plain[at] ^= 0x01;
        }
        // The build's key is used for the three kinds alike, so they decrypt and the refusal has
        // to come from the signature.
        var file = Utility.Encrypt(plain, BuildSettings.FileCryptKey);

        var error = Assert.Throws<InvalidDataException>(() => GameInitiatorHelper.StartupHybridAboutFormCache(CacheFile(file)));

        Assert.Contains("not signed with the trusted bundle key", error.Message);
        Assert.False(_f.MsgBoxShown);
        Assert.Null(StartObject);
    }

    [Fact]
    public void AMissingStartObjectFailsAfterBothAssembliesLoaded()
    {
        // The start asset is present but is text instead of a template, so the start gets through
        // both assemblies before it fails.
        var writer = new AssetBundleWriter()
            .AddText(HotBundles.Tnf, HotBundles.FixtureImage("HotFixtureA"))
            .AddText(HotBundles.Hf, HotBundles.FixtureImage("HotFixtureB"))
            .AddText(HotBundles.StartPrefab, "not a template");

        Assert.Throws<InvalidDataException>(() => GameInitiatorHelper.StartupHybridAboutFormCache(CacheFile(HotBundles.SignedAndEncrypted(writer))));

        // HF is the last assembly to load, so finding it shows that the start object is looked up
        // after them.
        Assert.Contains(HotAssemblies.Assemblies, a => a.GetName().Name == "HotFixtureB");
        Assert.False(_f.MsgBoxShown);
    }

    [Fact]
    public void LoadDllGivesNullForAMissingAssetAndTheAssemblyForAPresentOne()
    {
        using var key = HotBundles.DevKey();
        // Loaded from plain bytes, since decryption belongs to the start methods and not to
        // AssetBundle; it is still signed, as loading assemblies requires.
        var ab = AssetBundle.LoadFromMemory(HotBundles.Complete("x").ToArray(key));

        Assert.Null(GameInitiatorHelper.LoadDll(ab, "Assets/none.bytes"));
        Assert.Equal("HotFixtureA", GameInitiatorHelper.LoadDll(ab, HotBundles.Tnf).GetName().Name);
    }
}
