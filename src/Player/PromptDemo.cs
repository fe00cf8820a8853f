using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Player;

/// <summary>
/// Shows the loading screen and, on request, a prompt of the step reporter with a plausible cause
/// in its detail line, so that the window and its buttons can be seen and tested without a content server.
/// </summary>
internal static class PromptDemo
{
    public const string Tip = "启动游戏";

    public const string RetryMessage = "获取hf.ab失败!, 是否重新获取?";

    public const string RetryDetail = "Connection refused (127.0.0.1:8080)";

    public const string FatalMessage = "RequestUpdateInfoConfig 请求失败!";

    public const string FatalDetail = "Request timeout";

    /// <summary>Runs on the main thread; every await resumes there.</summary>
    public static async Task RunAsync(DemoMode mode)
    {
        try
        {
            var panel = StaticUiHelper.UpdateLoading ?? throw new InvalidOperationException("No update panel is registered.");
            panel.Show(Tip, StaticUpdatePanelShowType.Both);
            panel.SetVersion(App.Version);
            panel.SetProgress(0.64f);
            Log.Info("demo: panel shown");
            if (mode == DemoMode.Panel) return;

            await Task.Run(Console.In.ReadLine);
            if (mode == DemoMode.Fatal)
            {
                StepInfoHandler.Instance.StepFatalError(FatalMessage, FatalDetail);
                Log.Info("demo: fatal prompt shown");
                return;
            }
            bool retry;
            do
            {
                Log.Info("demo: retry prompt shown");
                retry = await StepInfoHandler.Instance.StepError(RetryMessage, RetryDetail);
                Log.Info($"demo: prompt answered {(retry ? "retry" : "close")}");
            } while (retry);
        }
        catch (Exception e)
        {
            Log.Error("demo failed: " + e);
        }
    }
}
