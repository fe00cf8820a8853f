namespace Tarnik.Engine;

/// <summary>
/// Application facts and settings. The host (the Player, or a test) fills the facts before
/// the first scene loads; the settings are written by the game and read by the host.
/// </summary>
public static class App
{
    /// <summary>Engine value of <see cref="SleepTimeout"/>: the screen never sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>Engine value of <see cref="SleepTimeout"/>: the system's own setting.</summary>
    public const int SystemSetting = -2;

    private static int s_quitRequests;

    /// <summary>True while the game runs (always so in a player).</summary>
    public static bool IsPlaying { get; set; } = true;

    public static string Identifier { get; set; } = "";

    public static string Version { get; set; } = "1.0.0";

    public static Platform Platform { get; set; } = BuildProfile.FromName(BuildSettings.BuildProfile).Platform;

    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string PersistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tarnik");

    /// <summary>Frames per second the loop aims at; -1 is the platform's default rate.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool RunInBackground { get; set; }

    public static ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;

    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    /// <summary>Number of times <see cref="Quit"/> was called.</summary>
    public static int QuitRequests => s_quitRequests;

    /// <summary>Raised when the game asks to quit; the host closes its window and exits.</summary>
    public static event Action QuitRequested;

    /// <summary>Asks the host to end the application.</summary>
    public static void Quit()
    {
        Interlocked.Increment(ref s_quitRequests);
        QuitRequested?.Invoke();
    }

    /// <summary>Forgets earlier quit requests (tests that run several starts in one process).</summary>
    public static void ResetQuitRequests() => s_quitRequests = 0;
}
