/*
 * Checks how work sent to the main-thread context runs, waits, fails and times out. The test
 * thread plays the main thread: it owns the headless host and steps its loop, while
 * FromAnotherThread supplies a second thread that blocks inside Send. Such a sender is released
 * only when the loop has run the work or the timeout passes, so a test steps the host before it
 * waits for the sender, unless it wants the timeout.
 */
using Xunit;

namespace Tarnik.Engine.Tests;

public class MainThreadContextTests : IDisposable
{
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// Long enough for the loop to start the work, so the timeout is reported as "did not finish"
    /// and not as "did not start".
    /// </summary>
    private static readonly TimeSpan StartedTimeout = TimeSpan.FromSeconds(1);
    private readonly HeadlessHost _host = new() { FrameInterval = TimeSpan.Zero };

    private MainThreadContext Context => _host.Loop.Context;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SendOnTheMainThreadRunsInline()
    {
        int ranOn = 0;

        Context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);

        Assert.Equal(Context.ThreadId, ranOn);
        // Nothing is left queued, although the loop was not stepped after the call.
        Assert.Equal(0, Context.Pending);
    }

    [Fact]
    public async Task SendFromAnotherThreadRunsOnTheLoopAndWaitsForIt()
    {
        int ranOn = 0;

        // The state is unboxed and added as 0, so a state lost on the way would throw here instead
        // of passing unseen.
        var sender = FromAnotherThread(() => Context.Send(state => ranOn = Environment.CurrentManagedThreadId + (int)state, 0));
        _host.RunUntil(() => sender.IsCompleted);

        await sender;
        Assert.Equal(Context.ThreadId, ranOn);
    }

    [Fact]
    public void AnErrorOfTheSentWorkReachesTheSender()
    {
        var sender = FromAnotherThread(() => Context.Send(_ => throw new InvalidOperationException("sent"), null));
        _host.RunUntil(() => sender.IsCompleted);

        // GetResult rethrows the task's error without wrapping it, so the AggregateException comes
        // from Send itself and carries the sent error inside.
        var error = Assert.Throws<AggregateException>(() => sender.GetAwaiter().GetResult());
        Assert.Equal("sent", Assert.IsType<InvalidOperationException>(error.InnerException).Message);
    }

    [Fact]
    public void SendTimesOutWhenTheLoopDoesNotStepAndTheWorkNeverRuns()
    {
        bool ran = false;

        var sender = FromAnotherThread(() => Context.Send(_ => ran = true, null, ShortTimeout));
        // Waiting here blocks the thread that would step the loop, so the work cannot start within
        // the 100 ms.
        var error = Assert.Throws<TimeoutException>(() => sender.GetAwaiter().GetResult());
        // Work still in the queue would run in this step; that it does not shows the timeout
        // withdrew it.
        _host.Step();

        Assert.Contains("did not start within 0.1 s", error.Message);
        Assert.False(ran);
    }

    [Fact]
    public void SendTimesOutWhileTheWorkStillRunsAndTheLoopReportsItsLateError()
    {
        var errors = new List<Exception>();
        _host.Loop.UnhandledError += errors.Add;
        // Declared before it is assigned because the sent work reads it. The work runs only inside
        // RunUntil on this same thread, so the task is set by then.
        Task sender = null;
        sender = FromAnotherThread(() => Context.Send(_ =>
        {
            // Still running on the main thread when the sender stops waiting.
            while (!sender.IsCompleted) Thread.Sleep(1);
            throw new InvalidOperationException("late");
        }, null, StartedTimeout));

        // The loop steps back to back, so it picks the work up long before the sender stops waiting.
        _host.RunUntil(() => errors.Count > 0);

        var error = Assert.Throws<TimeoutException>(() => sender.GetAwaiter().GetResult());
        Assert.Contains("did not finish within 1 s", error.Message);
        Assert.Equal("late", Assert.Single(errors).Message);
    }

    // A thread of its own: a task waited for could run inline on the main thread.
    private static Task FromAnotherThread(Action send)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            // The error is handed to the task, since an exception left unhandled on a plain thread
            // would end the test process.
            try { send(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        }).Start();
        return done.Task;
    }

    [Fact]
    public void SendWaitsTenSecondsByDefault()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), MainThreadContext.SendTimeout);
    }
}
