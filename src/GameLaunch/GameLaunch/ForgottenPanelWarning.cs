using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// Warns once when the update panel still shows <see cref="DelaySeconds"/> seconds of loop time
/// after the start object's first frame: the panel sits above the game's canvases, so a game that
/// forgets to hide it looks like a start that hangs. It looks once per frame through the loop's
/// posted work, so that it adds nothing to the scene the game sees.
/// </summary>
internal sealed class ForgottenPanelWarning
{
    /// <summary>Seconds of loop time after the start object's first frame.</summary>
    public const double DelaySeconds = 5;

    public const string Text =
        "The loading panel still shows 5 s after the start object's first frame; the game must hide it with " +
        "StaticUiHelper.UpdateLoading.Hide() (usually in its start component's OnFirstFrame).";

    private static readonly SendOrPostCallback s_check = state => ((ForgottenPanelWarning)state).Check();

    private readonly GameLoop _loop;
    private double _due = double.NaN;

    private ForgottenPanelWarning(GameLoop loop) => _loop = loop;

    /// <summary>Starts watching for a start object made in the current frame of <paramref name="loop"/>.</summary>
    public static void Watch(GameLoop loop) => loop.Context.Post(s_check, new ForgottenPanelWarning(loop));

    // Posted work runs in the next frame, after its first-frame calls: the first run is the start object's first frame.
    private void Check()
    {
        double now = _loop.Time.SinceStart;
        if (double.IsNaN(_due)) _due = now + DelaySeconds;
        if (now < _due)
        {
            _loop.Context.Post(s_check, this);
            return;
        }
        var panel = StaticUiHelper.UpdateLoading;
        if (Component.IsAlive(panel) && panel.SceneObject.ActiveInHierarchy) Log.Warning(Text);
    }
}
