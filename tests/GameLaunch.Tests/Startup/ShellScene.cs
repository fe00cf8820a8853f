using System.Text;
using Tarnik.Engine;

namespace Tarnik.GameLaunch.Tests.Startup;

/// <summary>
/// A headless scene with the update panel and a woken <see cref="GameEnvironment"/> whose base
/// settings hold <paramref name="devSetting"/>, plus a log capture. The streaming assets and the
/// cache are the process-wide folders of <see cref="ShellFolders"/>.
/// </summary>
internal sealed class ShellScene : IDisposable
{
    private readonly PanelFixture _panel;

    public ShellScene(DevSetting devSetting = null, Action moreScene = null)
    {
        ShellFolders.Prepare();
        Settings = new GameBaseSetting { devSetting = devSetting ?? new DevSetting() };
        _panel = new PanelFixture(() =>
        {
            Environment = new SceneObject("GameEnvironment").AddComponent<GameEnvironment>();
            Environment.SetBaseSettings(Settings);
            moreScene?.Invoke();
        });
        Log = Tarnik.Engine.Log.Capture();
    }

    public GameBaseSetting Settings { get; }

    public GameEnvironment Environment { get; private set; }

    public PanelFixture Panel => _panel;

    public HeadlessHost Host => _panel.Host;

    public LogCapture Log { get; }

    /// <summary>Runs frames until <paramref name="task"/> completed and returns its result.</summary>
    public T Run<T>(Task<T> task) => Host.Run(task, TimeSpan.FromSeconds(20));

    public void Dispose()
    {
        Log.Dispose();
        _panel.Dispose();
    }
}

/// <summary>
/// The streaming assets folder and the cache are fixed for the process the first time the
/// environment and the paths are read, so the tests share one of each and reset their contents.
/// </summary>
internal static class ShellFolders
{
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "tarnik-startup-" + System.Environment.ProcessId);

    // Set before any test runs: a test that reads the paths first, while it points the data path
    // elsewhere, would otherwise fix the cache of every later test there.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void SetProcessFolders()
    {
        App.StreamingAssetsPath = Path.Combine(s_root, "streaming");
        App.PersistentDataPath = Path.Combine(s_root, "persistent");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(s_root, recursive: true); }
            catch (IOException) { }
        };
    }

    public static string StreamingAssets => GameEnvironment.StreamingAssetsPath;

    /// <summary>The hot-update cache folder of the bundle update.</summary>
    public static string HfCache => PathConfig.AbCachePath + "/hybrid/hf";

    public static void Prepare()
    {
        Directory.CreateDirectory(StreamingAssets);
        Directory.CreateDirectory(PathConfig.AbCachePath);
    }

    public static void WriteDevSetting(string xml, bool bom = false)
    {
        Prepare();
        var bytes = Encoding.UTF8.GetBytes(xml);
        if (bom) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        File.WriteAllBytes(Path.Combine(StreamingAssets, GameBaseSetting.DevSettingFile), bytes);
    }

    public static void DeleteDevSetting() => File.Delete(Path.Combine(StreamingAssets, GameBaseSetting.DevSettingFile));

    public static void ClearHfCache()
    {
        if (Directory.Exists(HfCache)) Directory.Delete(HfCache, recursive: true);
    }
}
