using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.GameLaunch;

/// <summary>
/// Chooses once, when it wakes, whether the canvas scales with the screen's height (screens wider
/// than 16:9) or with its width.
/// </summary>
public class StaticCanvasAdapter : Component
{
    // 16:9 as a single-precision value; exactly 16:9 scales by width.
    private const float WideAspect = 1.7777778f;

    private CanvasScaler _canvasScaler;

    protected override void OnWake()
    {
        _canvasScaler = GetComponent<CanvasScaler>()
            ?? throw new InvalidOperationException($"StaticCanvasAdapter on '{SceneObject.Name}' needs a CanvasScaler on the same object.");
        float aspect = (float)App.ScreenWidth / (float)App.ScreenHeight;
        _canvasScaler.MatchWidthOrHeight = aspect > WideAspect ? 1f : 0f;
    }
}
