using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>The pointer (mouse) of the loop current on the calling thread, in screen pixels; see <see cref="GameLoop.Input"/>.</summary>
public static class Pointer
{
    public static Vector2 Position => GameLoop.Current?.Input.PointerPosition ?? default;

    /// <summary>True while the left button is down.</summary>
    public static bool IsDown => GameLoop.Current?.Input.IsDown(MouseButton.Left) ?? false;

    /// <summary>Feeds the position and the left button to the current loop's input (nothing without a loop); the next frame sees them.</summary>
    public static void Set(Vector2 position, bool isDown)
    {
        var input = GameLoop.Current?.Input;
        if (input == null) return;
        input.SetPointer(position);
        input.SetButton(MouseButton.Left, isDown);
    }
}
