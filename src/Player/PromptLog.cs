using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Player;

/// <summary>
/// Writes every prompt of the update panel's message box to the log when it appears. A headless
/// run has no window to show it in, and the shell logs no text of a fatal prompt itself.
/// </summary>
internal sealed class PromptLog : Component
{
    private string _shown;

    protected override void OnFrame()
    {
        var box = StaticUiHelper.UpdateLoading?.msgBox;
        bool visible = box?.canvasGroup != null && box.canvasGroup.Alpha > 0f && box.canvasGroup.SceneObject.ActiveInHierarchy;
        string text = visible ? $"[{box.title?.Content}] {box.msg?.Content}" : null;
        if (text != null && text != _shown) Log.Info("提示框 " + text);
        _shown = text;
    }
}
