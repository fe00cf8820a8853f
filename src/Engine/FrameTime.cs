namespace Tarnik.Engine;

/// <summary>Time as the frame loop sees it, updated at the start of every frame.</summary>
public static class FrameTime
{
    /// <summary>Seconds since the previous frame (0 for the first frame).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the loop's first frame.</summary>
    public static double Time { get; internal set; }
}
