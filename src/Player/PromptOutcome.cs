using Tarnik.CommandLine;
using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Player;

/// <summary>
/// Follows the buttons of the update panel's message box, so that the Player's exit code says
/// when the player ended at a fatal prompt or chose close at a retry prompt.
/// </summary>
internal sealed class PromptOutcome : Component
{
    /// <summary><see cref="ExitCode.FatalPrompt"/> or <see cref="ExitCode.ClosedAtRetry"/> once such a button was pressed; otherwise null.</summary>
    public int? ExitCode { get; private set; }

    protected override void OnFirstFrame()
    {
        var box = StaticUiHelper.UpdateLoading?.msgBox;
        box?.okBtn?.AddListener(() => ExitCode = CommandLine.ExitCode.FatalPrompt);
        box?.closeBtn?.AddListener(() => ExitCode = CommandLine.ExitCode.ClosedAtRetry);
    }
}
