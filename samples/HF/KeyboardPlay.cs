using System.Numerics;
using Tarnik.Engine;

namespace Tarnik.Sample.Game;

/// <summary>The game's keys: arrows or WASD aim the crosshair; Space or Enter shoots, or starts a round.</summary>
public static class KeyboardPlay
{
    /// <summary>The text that tells the player the keys.</summary>
    public const string Hint = "键盘: 方向键/WASD 瞄准 · 空格/回车 射击、开始\nKeys: arrows/WASD aim · Space/Enter shoot, start";

    /// <summary>The direction the held keys aim at, of length 1 or 0; y grows downwards as on the screen.</summary>
    public static Vector2 Aim(Input input)
    {
        var direction = new Vector2(
            Axis(input, Key.Left, Key.A, Key.Right, Key.D),
            Axis(input, Key.Up, Key.W, Key.Down, Key.S));
        return direction == Vector2.Zero ? direction : Vector2.Normalize(direction);
    }

    /// <summary>True on the frame Space or Enter goes down.</summary>
    public static bool Shoots(Input input) => input.WasPressed(Key.Space) || input.WasPressed(Key.Enter);

    private static float Axis(Input input, Key less, Key lessToo, Key more, Key moreToo) =>
        (input.IsDown(more) || input.IsDown(moreToo) ? 1f : 0f) - (input.IsDown(less) || input.IsDown(lessToo) ? 1f : 0f);
}
