using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Player;

/// <summary>
/// Writes every prompt of the update panel's message box to the log when it appears, with its
/// detail line. A headless run has no window to show it in, and the shell logs no text of a
/// fatal prompt itself.
/// </summary>
internal sealed class PromptLog : Component
{
    // Texts of the prompt on screen, or null while none is; compared each frame without formatting.
    private string _title;
    private string _message;
    private string _detail;

    protected override void OnFrame()
    {
        var box = StaticUiHelper.UpdateLoading?.msgBox;
        bool visible = PromptOnScreen.IsShown(box);
        string title = visible ? box.title?.Content ?? "" : null;
        string message = visible ? box.msg?.Content ?? "" : null;
        string detail = visible ? box.detail?.Content ?? "" : null;
        if (visible && (title != _title || message != _message || detail != _detail))
            Log.Info(detail.Length == 0 ? $"提示框 [{title}] {message}" : $"提示框 [{title}] {message} ({detail})");
        _title = title;
        _message = message;
        _detail = detail;
    }
}

/// <summary>What the update panel's message box shows.</summary>
internal static class PromptOnScreen
{
    public static bool IsShown(UpdateMsgBox box) =>
        box?.IsShown == true && box.canvasGroup.SceneObject.ActiveInHierarchy;

    /// <summary>True for a fatal prompt (only its OK button), false for a retry prompt.</summary>
    public static bool IsFatal(UpdateMsgBox box) => box.okBtn != null && box.okBtn.SceneObject.ActiveSelf;
}
