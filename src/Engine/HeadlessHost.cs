using System.Diagnostics;

namespace Tarnik.Engine;

/// <summary>
/// Runs a <see cref="GameLoop"/> without a window on the calling thread, one frame at a time
/// or until a condition holds. Tests and the Player's headless mode use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost()
    {
        Loop = new GameLoop();
    }

    public GameLoop Loop { get; }

    public int FrameCount => Loop.FrameCount;

    /// <summary>Pause between frames in <see cref="RunUntil"/>; zero runs frames back to back.</summary>
    public TimeSpan FrameInterval { get; set; } = TimeSpan.FromMilliseconds(1);

    public void LoadScene(Action build) => Loop.LoadScene(build);

    /// <summary>Runs one frame.</summary>
    public void Step() => Loop.Step();

    /// <summary>Runs <paramref name="frames"/> frames back to back.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Loop.Step();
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
            Loop.Step();
            frames++;
            if (FrameInterval > TimeSpan.Zero) Thread.Sleep(FrameInterval);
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

    public void Dispose()
    {
        Loop.Shutdown();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
