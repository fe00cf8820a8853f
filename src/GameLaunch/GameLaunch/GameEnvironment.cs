using DescriptionAttribute = System.ComponentModel.DescriptionAttribute;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// The environment component of the first scene: carries the base settings, applies the
/// player and network defaults when it wakes, and offers the build flags, the streaming
/// assets path, the platform name and the fallback start object.
/// </summary>
/// <remarks>
/// The build flags come from <see cref="BuildProfile.Current"/>, read once:
/// <list type="table">
/// <listheader><term>Profile</term><description>Flags that are true</description></listheader>
/// <item><term>android</term><description><see cref="UseHybridUpdate"/>, <see cref="IsAndroid"/></description></item>
/// <item><term>windows</term><description><see cref="UseHybridUpdate"/>, <see cref="IsWindows"/></description></item>
/// <item><term>ios</term><description><see cref="UseHybridUpdate"/>, <see cref="IsIOS"/></description></item>
/// <item><term>webgl</term><description><see cref="UseHybridUpdate"/>, <see cref="IsWebGL"/>, <see cref="IsWebGLOnline"/></description></item>
/// <item><term>editor</term><description><see cref="IsEditor"/></description></item>
/// </list>
/// <see cref="Is3DGame"/> is false in every profile. A custom profile sets its flags as given.
/// </remarks>
public class GameEnvironment : Component
{
    [Description("仅仅编辑器下需要测试CopyBundle流程用的(非WebGL)!")]
    public bool enableCopyBundleTest;

    private GameBaseSetting baseSettings;

    static GameEnvironment()
    {
        var profile = BuildProfile.Current;
        UseHybridUpdate = profile.UseHybridUpdate;
        IsAndroid = profile.IsAndroid;
        IsWindows = profile.IsWindows;
        IsIOS = profile.IsIOS;
        IsEditor = profile.IsEditor;
        IsWebGL = profile.IsWebGL;
        IsWebGLOnline = profile.IsWebGL;
        Is3DGame = false;
        StreamingAssetsPath = App.StreamingAssetsPath;
    }

    /// <summary>The environment component that woke last.</summary>
    public static GameEnvironment Instance { get; private set; }

    public GameBaseSetting BaseSettings => baseSettings;

    public static bool UseHybridUpdate { get; }
    public static bool IsAndroid { get; }
    public static bool IsWindows { get; }
    public static bool IsIOS { get; }
    public static bool IsEditor { get; }
    public static bool IsWebGL { get; }
    public static bool IsWebGLOnline { get; }
    public static bool Is3DGame { get; }

    /// <summary>The engine's streaming assets path, read once with the build flags.</summary>
    public static string StreamingAssetsPath { get; }

    /// <summary>
    /// The fallback start object. A player build logs "hfInit失败." and returns a new empty
    /// object on every read; the editor builds it from the sample game's start template.
    /// </summary>
    public SceneObject HFInitObject
    {
        get
        {
            if (IsEditor) return EditorStartObject.Template;
            Log.Error("hfInit失败.");
            return new SceneObject("HFInitExceptionObject");
        }
    }

    /// <summary>Stores the base settings as the scene does; call before the component wakes.</summary>
    internal void SetBaseSettings(GameBaseSetting settings) => baseSettings = settings;

    /// <summary>The platform folder name of asset-bundle paths and content URLs; empty for other platforms.</summary>
    public static string GetPlatformName()
    {
        string folder = ContentLayout.PlatformFolder(App.Platform);
        if (folder != null) return folder;
        Log.Error(string.Format("该平台没有实现 {0}", App.Platform));
        return "";
    }

    protected override void OnWake()
    {
        Instance = this;
        var settings = baseSettings ?? throw new InvalidOperationException("GameEnvironment has no base settings.");
        App.TargetFrameRate = settings.frameRateDefault;
        App.RunInBackground = settings.runInBackgroundDefault;
        App.SleepTimeout = settings.neverSleepDefault ? App.NeverSleep : App.SystemSetting;
        App.BackgroundLoadingPriority = settings.threadPriorityDefault;
        ApplyNetworkDefaults();
    }

#pragma warning disable SYSLIB0014 // The process-wide defaults of the library's own HTTP stack, which game code may use.
    private static void ApplyNetworkDefaults()
    {
        ServicePointManager.Expect100Continue = false;
        ServicePointManager.UseNagleAlgorithm = false;
        ServicePointManager.CheckCertificateRevocationList = false;
        // TLS 1.0 and 1.1 are deprecated and broken; only the current versions are allowed.
        ServicePointManager.SecurityProtocol = SecurityProtocolType.Tls12 | SecurityProtocolType.Tls13;
        ServicePointManager.DefaultConnectionLimit = 512;
        ServicePointManager.ServerCertificateValidationCallback = AcceptWithoutPolicyErrors;
    }
#pragma warning restore SYSLIB0014

    private static bool AcceptWithoutPolicyErrors(object sender, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;
}
