/*
 * Copies the input state Raylib holds into the engine's input through Feed, which polls nothing
 * itself and so passes on what the last poll found. Keys and buttons go through two fixed pair
 * tables; BuildKeys fills the key table once, when the class is initialised. A key or button
 * without a pair there is not passed on.
 */
using System.Text;
using Raylib_cs;
using Tarnik.Engine;
using MouseButton = Tarnik.Engine.MouseButton;

namespace Tarnik.Player;

/// <summary>Feeds what Raylib polled (keys, typed characters, mouse buttons, pointer and wheel) to a loop's input.</summary>
internal static class RaylibInput
{
    /// <summary>Each engine key beside the Raylib key it reads.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    private static readonly (MouseButton Button, Raylib_cs.MouseButton Raylib)[] Buttons =
    [
        (MouseButton.Left, Raylib_cs.MouseButton.Left),
        (MouseButton.Right, Raylib_cs.MouseButton.Right),
        (MouseButton.Middle, Raylib_cs.MouseButton.Middle),
    ];

    public static void Feed(Input input)
    {
        // Keys that are up are written too, so a release also reaches the input.
        foreach (var (key, raylib) in Keys) input.SetKey(key, Raylib.IsKeyDown(raylib));
        foreach (var (button, raylib) in Buttons) input.SetButton(button, Raylib.IsMouseButtonDown(raylib));
        input.SetPointer(Raylib.GetMousePosition());
        input.AddWheel(Raylib.GetMouseWheelMove());
        // Raylib queues typed characters and returns 0 once the queue is empty, so this drains it.
        // ConvertFromUtf32 would throw on a surrogate or a value above 0x10FFFF, hence the check.
        for (int c; (c = Raylib.GetCharPressed()) != 0;)
            if (Rune.IsValid(c)) input.AddText(char.ConvertFromUtf32(c));
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>();
        // The offsets pair the right keys only while both enums number the run consecutively: i =
        // 2 gives C on each side.
        for (int i = 0; i < 26; i++) keys.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) keys.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) keys.Add((Key.F1 + i, KeyboardKey.F1 + i));
        keys.AddRange(
        [
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return keys.ToArray();
    }
}
