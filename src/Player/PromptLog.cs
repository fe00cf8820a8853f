using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Player;

/// <summary>
/// Writes every prompt of the update panel's message box to the log when it appears. A headless
/// run has no window to show it in, and the shell logs no text of a fatal prompt itself.
/// </summary>
internal sealed class PromptLog : Component
{
    // Texts of the prompt on screen, or null while none is; compared each frame without formatting.
    private string _title;
    private string _message;

    protected override void OnFrame()
    {
        var box = StaticUiHelper.UpdateLoading?.msgBox;
        bool visible = box?.canvasGroup != null && box.canvasGroup.Alpha > 0f && box.canvasGroup.SceneObject.ActiveInHierarchy;
        string title = visible ? box.title?.Content ?? "" : null;
        string message = visible ? box.msg?.Content ?? "" : null;
        if (visible && (title != _title || message != _message)) Log.Info($"提示框 [{title}] {message}");
        _title = title;
        _message = message;
    }
}
