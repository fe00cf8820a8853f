using Tarnik.Engine;
using Tarnik.Player.Scene;

namespace Tarnik.Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }

        App.StreamingAssetsPath = options.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        if (options.DataPath != null) App.PersistentDataPath = options.DataPath;
        Directory.CreateDirectory(App.PersistentDataPath);
        Log.OpenFile(Path.Combine(App.PersistentDataPath, "log.txt"));
        App.ScreenWidth = options.Width;
        App.ScreenHeight = options.Height;

        try
        {
            // The demo shows the loading screen only; it needs no content.
            using var launch = options.Demo == DemoMode.None
                ? DevLaunch.Prepare(options.Mode, options.UpdateHost, options.ContentPath, options.Port)
                : null;
            using var host = new HeadlessHost();
            FirstScene.Load(host.Loop, startGame: options.Demo == DemoMode.None);
            if (options.Demo != DemoMode.None) _ = PromptDemo.RunAsync(options.Demo);
            if (options.Headless) new SceneObject("PromptLog").AddComponent<PromptLog>();
            return options.Headless ? HeadlessRunner.Run(host) : WindowHost.Run(host.Loop);
        }
        catch (Tarnik.Content.ContentException e)
        {
            Log.Error("Player failed: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Log.Error("Player failed: " + e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
