using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>The pointer (mouse) as the host last saw it, in screen pixels.</summary>
public static class Pointer
{
    public static Vector2 Position { get; private set; }

    public static bool IsDown { get; private set; }

    /// <summary>Called by the host once per frame, before the frame runs.</summary>
    public static void Set(Vector2 position, bool isDown)
    {
        Position = position;
        IsDown = isDown;
    }
}
