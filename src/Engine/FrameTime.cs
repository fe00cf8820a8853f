namespace Tarnik.Engine;

/// <summary>The time of the loop current on the calling thread (<see cref="GameLoop.Time"/>); zero without a loop.</summary>
public static class FrameTime
{
    /// <summary>Seconds since the previous frame (0 for the first frame).</summary>
    public static float DeltaTime => GameLoop.Current?.Time.DeltaTime ?? 0f;

    /// <summary>Seconds since the loop's first frame.</summary>
    public static double Time => GameLoop.Current?.Time.SinceStart ?? 0d;
}
