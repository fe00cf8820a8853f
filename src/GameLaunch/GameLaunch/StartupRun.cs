using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// One run of the start-up, so that it never ends silently: a run that ends without the start
/// object, without a prompt on screen and without the player having chosen to quit gets the fatal
/// prompt "游戏启动失败!" with its cause in the detail line.
/// </summary>
internal sealed class StartupRun
{
    private const string FailedText = "游戏启动失败!";

    private readonly int _quitRequests = App.QuitRequests;
    private readonly int _startObjects = StartObject.Count;

    /// <summary>What ended the run, for the detail line of the prompt.</summary>
    public string Cause { get; set; } = "The start-up ended without starting the game.";

    /// <summary>The run ends as intended with a log line only (the editor mode outside the editor).</summary>
    public bool Quiet { get; set; }

    /// <summary>
    /// Raised on the main thread when a quiet run ended, with why nothing started, so that a host
    /// that waits for the start object need not wait for ever.
    /// </summary>
    internal static event Action<string> EndedQuietly;

    private const string QuietCause = "the editor mode starts no game outside the editor";

    /// <summary>
    /// Ends the run: shows the fatal prompt with <see cref="Cause"/> unless the run was quiet, brought
    /// the start object, left a prompt on screen, or the player asked to quit. Without an update
    /// panel nothing can be shown and only the log tells.
    /// </summary>
    public void End()
    {
        if (Quiet)
        {
            EndedQuietly?.Invoke(QuietCause);
            return;
        }
        if (StartObject.Count != _startObjects || App.QuitRequests != _quitRequests) return;
        var panel = StaticUiHelper.UpdateLoading;
        if (panel?.msgBox.IsShown == true) return;
        StepInfoHandler.LogError(FailedText, Cause);
        if (panel != null) StepInfoHandler.Instance.StepFatalError(FailedText, Cause);
    }
}
