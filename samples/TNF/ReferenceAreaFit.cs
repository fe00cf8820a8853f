using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.Sample.Framework;

/// <summary>
/// Keeps the whole reference area of its canvas on the screen: the canvas scales with the
/// screen's width when the screen is narrower than the reference and with its height when it is
/// wider, so the canvas is never smaller than the reference in either direction. Chosen again
/// every frame, so a resized window still shows everything.
/// </summary>
public sealed class ReferenceAreaFit : Component
{
    private CanvasScaler _scaler;

    protected override void OnWake()
    {
        _scaler = GetComponent<CanvasScaler>()
            ?? throw new InvalidOperationException($"ReferenceAreaFit on '{SceneObject.Name}' needs a CanvasScaler on the same object.");
        Choose();
    }

    protected override void OnFrame() => Choose();

    private void Choose()
    {
        var reference = _scaler.ReferenceResolution;
        bool wider = (float)App.ScreenWidth * reference.Y > (float)App.ScreenHeight * reference.X;
        _scaler.MatchWidthOrHeight = wider ? 1f : 0f;
    }
}
