/*
 * Checks how the AOT images named by the remote configuration are read from aot.ab and handed to
 * the metadata loader, and when the caller's callback runs. A test ships a bundle or leaves it
 * out, starts the load on the host's loop, then runs frames until the callback, a handled image or
 * the expected errors appear. Results come from the log capture, the list filled by
 * AotMetadata.Handled and the callback counter. The bundle path, the configuration and the event
 * outlive a test, so the constructor and Dispose reset them.
 */
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Engine.HotUpdate;
using Tarnik.GameLaunch.Tests.Net;
using Tarnik.GameLaunch.Tests.Startup;
using Xunit;

namespace Tarnik.GameLaunch.Tests.HotCode;

/// <summary>AOT metadata loading from a real aot.ab in the streaming assets, read through the request manager.</summary>
public sealed class AotLoadingTests : IDisposable
{
    private const string Folder = "Assets/JorvikData/AssembliesPostAotcStrip/";

    private readonly HeadlessHost _host = new() { FrameInterval = TimeSpan.Zero };
    private readonly WebRequestMgrFixture _requests;
    private readonly LogCapture _log = Log.Capture();
    private readonly List<AotMetadataLoad> _handled = new();
    private readonly string _aotPath;
    private int _callbacks;

    /// <summary>
    /// A bundle left by an earlier run is deleted, because the missing-bundle test relies on there
    /// being none. The directory has to exist, since File.WriteAllBytes does not create it.
    /// </summary>
    public AotLoadingTests()
    {
        ShellFolders.Prepare();
        _aotPath = ShellFolders.StreamingAssets + "/" + PathConfig.AbPlatformRootFolderName + "/hybrid/aot/aot.ab";
        Directory.CreateDirectory(Path.GetDirectoryName(_aotPath)!);
        File.Delete(_aotPath);
        _requests = new WebRequestMgrFixture(_host);
        AotMetadata.Handled += OnHandled;
    }

    /// <summary>
    /// The event and the configuration are static: without the unsubscribe and the null, this
    /// instance would go on collecting loads and its names would reach later tests.
    /// </summary>
    public void Dispose()
    {
        AotMetadata.Handled -= OnHandled;
        _requests.Dispose();
        _log.Dispose();
        _host.Dispose();
        File.Delete(_aotPath);
        RemoteConfig.HybridConfigRemote = null;
    }

    private void OnHandled(AotMetadataLoad load) => _handled.Add(load);

    // Called as the game's code would, on the main thread with the loop's context current, so the
    // fire-and-forget call's continuations and errors go to the loop.
    private void StartLoadAot(Action callback)
    {
        _host.Loop.MakeCurrent();
        GameInitiatorHelper.LoadAot(callback);
    }

    private void Callback() => _callbacks++;

    private static byte[] ImageOf(Type type) => File.ReadAllBytes(type.Assembly.Location);

    /// <summary>
    /// The names go only into the configuration and need not match the bundle's assets, which is
    /// how a test asks for an asset that is absent.
    /// </summary>
    private void ShipAotBundle(AssetBundleWriter writer, params string[] names)
    {
        File.WriteAllBytes(_aotPath, writer.ToArray());
        RemoteConfig.HybridConfigRemote = new HybridConfig { version = 1, aotDllAbNames = names };
    }

    [Fact]
    public void AMissingOrNonTextAssetGivesOneErrorLineAndTheOthersReachTheLoaderInOrder()
    {
        // The bundle and the name list are in different orders on purpose: Engine is handled
        // before GameLaunch, so the names decide the order. Damaged.dll exists, but as a template
        // with a null component instead of text.
        ShipAotBundle(new AssetBundleWriter()
                .AddText(Folder + "Tarnik.GameLaunch.dll", ImageOf(typeof(Utility)))
                .AddText(Folder + "Tarnik.Engine.dll", ImageOf(typeof(Component)))
                .AddTemplate(Folder + "Damaged.dll", new ObjectTemplateNode("x") { Components = { null } })
                .AddText("Assets/Other/ignored.bytes", "x"),
            "Tarnik.Engine.dll", "Missing.dll", "Damaged.dll", "Tarnik.GameLaunch.dll");

        StartLoadAot(Callback);
        _host.RunUntil(() => _callbacks > 0, TimeSpan.FromSeconds(10));

        Assert.Equal(new[] { "加载aot.ab 中的 Missing.dll失败!", "加载aot.ab 中的 Damaged.dll失败!" }, _log.Errors);
        Assert.Equal(new[]
        {
            new AotMetadataLoad("Tarnik.Engine", AotMetadataMode.Superset, AotMetadataResult.OK),
            new AotMetadataLoad("Tarnik.GameLaunch", AotMetadataMode.Superset, AotMetadataResult.OK),
        }, _handled);
        Assert.Equal(1, _callbacks);
    }

    [Fact]
    public void ARefusedImageIsLoggedWithItsModeAndResultAndTheCallbackStillRuns()
    {
        // The asset is found and is text, so it gets as far as the loader, which answers
        // InvalidImage.
        ShipAotBundle(new AssetBundleWriter().AddText(Folder + "Broken.dll", "not an assembly"), "Broken.dll");

        StartLoadAot(Callback);
        _host.RunUntil(() => _callbacks > 0, TimeSpan.FromSeconds(10));

        Assert.Equal(new[] { "LoadMetadataForAOTAssembly:Broken.dll. mode:Superset ret:InvalidImage" }, _log.Errors);
    }

    [Fact]
    public void NoNamesLoadNothingLogNothingAndRunTheCallback()
    {
        // With no names given, the params array is empty, not null, so the configuration is valid
        // and the asset in the bundle stays unread.
        ShipAotBundle(new AssetBundleWriter().AddText(Folder + "Tarnik.Engine.dll", ImageOf(typeof(Component))));

        StartLoadAot(Callback);
        _host.RunUntil(() => _callbacks > 0, TimeSpan.FromSeconds(10));

        Assert.Empty(_log.Lines);
        Assert.Empty(_handled);
    }

    [Fact]
    public void ANullCallbackIsFine()
    {
        ShipAotBundle(new AssetBundleWriter().AddText(Folder + "Tarnik.Engine.dll", ImageOf(typeof(Component))), "Tarnik.Engine.dll");

        StartLoadAot(null);
        // There is no callback to wait for, so the handled image marks the load. Two more frames
        // let an error from the step after it reach the log.
        _host.RunUntil(() => _handled.Count > 0, TimeSpan.FromSeconds(10));
        _host.RunFrames(2);

        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AMissingAotBundleGivesItsErrorLineAndNoCallback()
    {
        // Only the configuration is set; the constructor has removed the file.
        RemoteConfig.HybridConfigRemote = new HybridConfig { aotDllAbNames = ["Tarnik.Engine.dll"] };

        StartLoadAot(Callback);
        // Stops at the third error; the two extra frames would show a fourth or a late callback.
        _host.RunUntil(() => _log.Errors.Count >= 3, TimeSpan.FromSeconds(10));
        _host.RunFrames(2);

        Assert.Equal("Aot dll 加载失败 目录=" + _aotPath, _log.Errors[0]);
        Assert.StartsWith("请求失败 url = " + _aotPath + "; Error = Could not find file", _log.Errors[1]);
        Assert.StartsWith("Unhandled exception:", _log.Errors[2]);
        Assert.Equal(3, _log.Errors.Count);
        Assert.Equal(0, _callbacks);
        Assert.Empty(_handled);
    }

    [Fact]
    public void WithoutTheRemoteConfigurationTheLoadFailsAndNoCallbackRuns()
    {
        // The load fails before any file is needed, so two frames are enough for the loop to log
        // the error.
        RemoteConfig.HybridConfigRemote = null;

        StartLoadAot(Callback);
        _host.RunFrames(2);

        Assert.Single(_log.Errors);
        Assert.Contains("HybridConfigRemote", _log.Errors[0]);
        Assert.Equal(0, _callbacks);
    }
}
