using System.ComponentModel;
using Tarnik.Engine;
using ThreadPriority = Tarnik.Engine.ThreadPriority;

namespace Tarnik.GameLaunch;

/// <summary>
/// The base settings stored with the first scene: the player defaults applied when the
/// environment wakes, the editor's working values and the developer settings in force.
/// </summary>
[Serializable]
public class GameBaseSetting
{
    /// <summary>File name of the developer settings file in the streaming assets.</summary>
    public const string DevSettingFile = ContentLayout.DevSettingFileName;

    /// <summary>Root folder name of the asset bundles.</summary>
    public const string AbRootFolderName = ContentLayout.AbRootFolderName;

    /// <summary>AES-128 key of the hot-update bundle.</summary>
    public const string FileCryptKey = BuildSettings.FileCryptKey;

    private const string PrefsKeyPrefix = "GameBaseSetting.";

    private static readonly string _userDefinedHostPrefsKey = "userDefineNotExist";
    private static bool _showUserHost;
    private static string _identifier;

    private static readonly (string Label, int Value)[] _logLevelEnum =
    [
        ("TraceLevel", 1),
        ("DebugLevel", 2),
        ("InfoLevel", 3),
        ("WarningLevel", 4),
    ];

    private static readonly (string Label, int Value)[] _frameRateTypeEnum =
    [
        ("FrameRate_30", 30),
        ("FrameRate_60", 60),
        ("FrameRate_120", 120),
        ("FrameRate_Unlock", -1),
    ];

    private static readonly (string Label, string Value)[] _hostAddressEnum =
    [
        ("本地测试", "http://127.0.0.1:8001/UpdateConfig/UpdateConfig.txt"),
        ("远程Android", "http://" + BuildSettings.LanTestUpdateHost + ":8080/UpdateConfig/UpdateConfig.txt"),
        ("正式出包", "http://" + BuildSettings.ProductionUpdateHost + "/getUpdate.php"),
        ("自己定义", ""),
    ];

    [Description("环境设定:")]
    public bool neverSleepDefault = true;

    public bool runInBackgroundDefault = true;

    public ThreadPriority threadPriorityDefault = ThreadPriority.Normal;

    /// <summary>Target frame rate; choices from <c>_frameRateTypeEnum</c>, -1 is the platform's default.</summary>
    public int frameRateDefault = 60;

    // The editor's working values: stored with the scene, not read at run time.
#pragma warning disable CS0169, CS0414
    private int logLevel = 1;

    private ResModel resModel = ResModel.EditorResModel;

    private string hostAddress;

    private string userDefinedHost;

    private bool useSDKLogin;
#pragma warning restore CS0169, CS0414

    [Description("devSetting这里不要手动改,保存设置会自动修改!")]
    public DevSetting devSetting;

    /// <summary>The developer settings in force; the environment component must have woken.</summary>
    public static DevSetting DevSetting =>
        (GameEnvironment.Instance ?? throw new InvalidOperationException("GameEnvironment has not woken yet."))
        .BaseSettings.devSetting;

    /// <summary>The application identifier: the platform's, or the fallback one when it reports none. Fixed on first use.</summary>
    public static string Identifier
    {
        get
        {
            if (string.IsNullOrEmpty(_identifier)) _identifier = App.Identifier;
            if (string.IsNullOrEmpty(_identifier)) _identifier = BuildSettings.FallbackIdentifier;
            return _identifier;
        }
    }

    /// <summary>The update-info endpoint of the host choice at <paramref name="resModel"/> (0 to 3).</summary>
    public static string GetHost(int resModel)
    {
        if (resModel < 0 || resModel >= _hostAddressEnum.Length)
            throw new ArgumentOutOfRangeException(nameof(resModel), resModel, $"Host choice must be 0 to {_hostAddressEnum.Length - 1}.");
        return _hostAddressEnum[resModel].Value;
    }

    /// <summary>Trims the user-defined host and stores it in the player preferences.</summary>
    public void SaveUserHost()
    {
        if (userDefinedHost == null) throw new InvalidOperationException("No user-defined host to save.");
        userDefinedHost = userDefinedHost.Trim();
        Preferences.SetString(PrefsKeyPrefix + _userDefinedHostPrefsKey, userDefinedHost);
    }

    /// <summary>Flips the inspector flag and loads the user-defined host from the player preferences.</summary>
    public void ShowUserHost()
    {
        _showUserHost = !_showUserHost;
        userDefinedHost = Preferences.GetString(PrefsKeyPrefix + _userDefinedHostPrefsKey, _userDefinedHostPrefsKey);
    }
}
