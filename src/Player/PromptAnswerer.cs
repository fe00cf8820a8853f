using Tarnik.Engine;
using Tarnik.GameLaunch;

namespace Tarnik.Player;

/// <summary>
/// Answers the prompts of a headless run as <see cref="PromptPolicy"/> says: a retry prompt with
/// retry while retries are left, then with close; a fatal prompt with its OK.
/// </summary>
internal sealed class PromptAnswerer : Component
{
    private int _retriesLeft;

    public PromptPolicy Policy
    {
        set => _retriesLeft = value.Retries;
    }

    protected override void OnFrame()
    {
        var box = StaticUiHelper.UpdateLoading?.msgBox;
        if (!PromptOnScreen.IsShown(box)) return;
        if (PromptOnScreen.IsFatal(box))
        {
            Log.Info("headless: answered the fatal prompt with OK");
            box.okBtn.Click();
        }
        else if (_retriesLeft > 0)
        {
            _retriesLeft--;
            Log.Info($"headless: answered retry ({_retriesLeft} left)");
            box.tryBtn.Click();
        }
        else
        {
            Log.Info("headless: answered close");
            box.closeBtn.Click();
        }
    }
}
