using Tarnik;
using Tarnik.Engine;
using Tarnik.Engine.CrashReporting;
using Tarnik.GameLaunch;

/// <summary>Starts the crash-reporting service at its first frame.</summary>
public class TNCrashReport : Component
{
    /// <summary>The crash-reporting application identifier of the iOS target.</summary>
    public const string IOS_AppID = BuildSettings.CrashReportIosAppId;

    /// <summary>The crash-reporting application identifier of the Android target.</summary>
    public const string Andorid_AppID = BuildSettings.CrashReportAndroidAppId;

    protected override void OnFirstFrame() => InitCrashReport();

    private static void InitCrashReport()
    {
        CrashReporter.SetDebugMode(false);
        CrashReporter.Init(App.Platform == Platform.IPhonePlayer ? IOS_AppID : Andorid_AppID);
        Log.Info("InitFrelk !");
        CrashReporter.EnableUnhandledErrorHandler();
    }
}
