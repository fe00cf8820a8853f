using System.Numerics;
using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.Player.Scene;

/// <summary>
/// Keeps a centred node at its preferred size, made smaller where its parent is too small, so
/// that a prompt stays whole in a window resized to a short or narrow one.
/// </summary>
internal sealed class FitInParent : Component
{
    /// <summary>The size in canvas units when the parent has room for it.</summary>
    public Vector2 PreferredSize;

    /// <summary>Room kept free on every side of the node.</summary>
    public float Margin;

    private UiRect _rect;

    protected override void OnWake()
    {
        _rect = GetComponent<UiRect>();
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var parent = _rect.ParentRect?.GetRect() ?? new Rect(0, 0, App.ScreenWidth, App.ScreenHeight);
        var room = new Vector2(parent.Width, parent.Height) - new Vector2(2 * Margin);
        _rect.SizeDelta = Vector2.Max(Vector2.Zero, Vector2.Min(PreferredSize, room));
    }
}
