using Tarnik.CommandLine;
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Tarnik.Player.Scene;
using Tarnik.Player.Typography;

namespace Tarnik.Player;

internal static class Program
{
    private static int Main(string[] args) => OptionRules.Run(new PlayerCommand(Run).Root, args);

    /// <summary>
    /// Runs the Player. A folder or settings that cannot be put in place, or a missing display, end
    /// the run with one line on standard error and <see cref="ExitCode.Failure"/>; an unexpected
    /// error is a crash and keeps the runtime's status.
    /// </summary>
    private static int Run(PlayerOptions options)
    {
        bool windowOpen = false;
        try
        {
            App.StreamingAssetsPath = options.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
            if (options.DataPath != null) App.PersistentDataPath = options.DataPath;
            OpenLog(App.PersistentDataPath);
            App.ScreenWidth = options.Width;
            App.ScreenHeight = options.Height;
            if (options.StallTimeout is int stall) GameLaunch.BundleDownload.StallTimeoutSeconds = stall;
            if (!options.Headless && !(windowOpen = WindowHost.TryOpen()))
            {
                Console.Error.WriteLine(WindowHost.NoDisplayMessage);
                return ExitCode.Failure;
            }
            return RunOpened(options);
        }
        catch (PlayerStartException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return ExitCode.Failure;
        }
        finally
        {
            if (windowOpen) WindowHost.Close();
            Log.CloseFile();
        }
    }

    private static int RunOpened(PlayerOptions options)
    {
        // The demo shows the loading screen only; it needs no content.
        using var launch = options.Demo == DemoMode.None
            ? DevLaunch.Prepare(options.Mode, options.UpdateHost, options.ContentPath, options.Port)
            : null;
        // Headless runs measure text with the window's fonts, read from the same files without a GPU.
        var fonts = new Lazy<FontSet>(() => FontSet.Load());
        Text.Metrics = new FontMetrics(fonts);
        using GameHost host = options.Headless ? new HeadlessHost() : new WindowHost(fonts.Value);
        host.Paced = !options.Unpaced;
        FirstScene.Load(host.Loop, startGame: options.Demo == DemoMode.None);
        if (options.Demo != DemoMode.None) _ = PromptDemo.RunAsync(options.Demo);
        var outcome = new SceneObject("PromptOutcome").AddComponent<PromptOutcome>();
        QuitAfterStart quitAfterStart = null;
        if (options.Headless)
        {
            new SceneObject("PromptLog").AddComponent<PromptLog>();
            new SceneObject("PromptAnswerer").AddComponent<PromptAnswerer>().Policy = options.OnPrompt;
            if (options.QuitAfterStart) quitAfterStart = new SceneObject("QuitAfterStart").AddComponent<QuitAfterStart>();
            Log.Info("Player running headless");
        }
        host.RunRealTime();
        return outcome.ExitCode ?? quitAfterStart?.ExitCode ?? ExitCode.Success;
    }

    // Creating the folder and opening the log in it are the probe: the error names the folder and what failed.
    private static void OpenLog(string dataFolder)
    {
        const string Needed = "the Player keeps its log, preferences and bundle cache there; give a writable one with --data";
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerStartException($"Cannot create the data folder '{dataFolder}' ({e.Message}); {Needed}.", e);
        }
        try
        {
            Log.OpenFile(Path.Combine(dataFolder, "log.txt"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerStartException($"Cannot write into the data folder '{dataFolder}' ({e.Message}); {Needed}.", e);
        }
    }
}
