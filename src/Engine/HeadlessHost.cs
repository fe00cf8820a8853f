using System.Diagnostics;

namespace Tarnik.Engine;

/// <summary>
/// A <see cref="GameHost"/> without a window. Tests step it one frame at a time or until a
/// condition holds, and feed its <see cref="GameHost.Input"/>; the Player's headless mode runs it
/// in real time (<see cref="GameHost.RunRealTime"/>).
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>Creates the host with its loop on the system clock.</summary>
    public HeadlessHost() { }

    /// <summary>Creates the host with its loop's time from <paramref name="clock"/> (tests that drive time).</summary>
    public HeadlessHost(TimeProvider clock) : base(clock ?? throw new ArgumentNullException(nameof(clock))) { }

    /// <summary>Ctrl+C ends a real-time run: without a window it is how a person stops one.</summary>
    protected override bool EndsOnCtrlC => true;

    /// <summary>
    /// Longest pause between frames in <see cref="RunUntil"/>; work posted to the main thread ends
    /// the pause at once. Zero runs frames back to back.
    /// </summary>
    public TimeSpan FrameInterval { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>Runs <paramref name="frames"/> frames back to back.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) and
    /// returns the number of frames run; throws <see cref="TimeoutException"/> after <paramref name="timeout"/>.
    /// </summary>
    public int RunUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"Condition not met after {frames} frames ({limit.TotalSeconds:0.#} s).");
            Step();
            frames++;
            if (FrameInterval > TimeSpan.Zero) Loop.Context.WaitForWork(FrameInterval);
        }
        return frames;
    }

    /// <summary>Runs frames until <paramref name="task"/> has completed and returns its result.</summary>
    public T Run<T>(Task<T> task, TimeSpan? timeout = null)
    {
        RunUntil(() => task.IsCompleted, timeout);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until <paramref name="task"/> has completed.</summary>
    public void Run(Task task, TimeSpan? timeout = null)
    {
        RunUntil(() => task.IsCompleted, timeout);
        task.GetAwaiter().GetResult();
    }
}
