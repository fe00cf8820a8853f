/*
 * Pins down the order and timing of component callbacks, the handling of posted work and errors,
 * and what scene loading and copying do to objects. Each test creates a HeadlessHost and advances
 * it by hand with Step or RunFrames, so the exact sequence can be compared. Recorder writes its
 * callbacks to a static list, which the tests using it replace at the start.
 */
using Tarnik.Engine;
using Xunit;

namespace Tarnik.Engine.Tests;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        public static List<string> Calls = new();
        public string Tag = "";

        protected internal override void OnWake() => Calls.Add("wake " + Tag);
        protected internal override void OnFirstFrame() => Calls.Add("first " + Tag);
        protected internal override void OnFrame() => Calls.Add("frame " + Tag);
        protected internal override void OnDestroyed() => Calls.Add("destroy " + Tag);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void SceneWakesEveryComponentBeforeAnyFirstFrameThenRunsFramesInOrder()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        host.LoadScene(() =>
        {
            // Tag is assigned after AddComponent, yet the expected text is "wake a": during
            // LoadScene, waking waits until the build callback has finished.
            new SceneObject("a").AddComponent<Recorder>().Tag = "a";
            new SceneObject("b").AddComponent<Recorder>().Tag = "b";
        });
        host.RunFrames(2);

        Assert.Equal(new[] { "wake a", "wake b", "first a", "first b", "frame a", "frame b", "frame a", "frame b" }, Recorder.Calls);
    }

    [Fact]
    public void DisabledOrInactiveComponentsGetNoFrameAndDestroyIsDeferredToFrameEnd()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        SceneObject obj = null;
        Recorder r = null;
        host.LoadScene(() =>
        {
            obj = new SceneObject("x");
            r = obj.AddComponent<Recorder>();
            r.Tag = "x";
        });
        Assert.Equal(new[] { "wake x" }, Recorder.Calls);

        // Each of the two steps blocks the component in a different way, first disabled on an
        // active object, then enabled on an inactive one. Neither may trigger even the first-frame
        // call.
        r.Enabled = false;
        host.Step();
        obj.SetActive(false);
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "wake x" }, Recorder.Calls);

        obj.SetActive(true);
        // Destroy only marks the object here. It still gets its first frame and its frame in the
        // next step, and is destroyed at the end of that step.
        SceneObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "wake x", "first x", "frame x", "destroy x" }, Recorder.Calls);
    }

    [Fact]
    public void PostedWorkRunsOnTheMainThreadAndErrorsNeverStopTheLoop()
    {
        using var host = new HeadlessHost();
        var errors = new List<Exception>();
        host.Loop.UnhandledError += errors.Add;
        new SceneObject("t").AddComponent<Thrower>();

        int mainThread = Environment.CurrentManagedThreadId;
        // Starts at -1, which is no managed thread id, so work that never ran also fails the
        // comparison.
        int ranOn = -1;
        var poster = new Thread(() => host.Loop.Context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        poster.Start();
        // Joining ensures that the work is queued before the frames run.
        poster.Join();
        host.Loop.Context.Post(_ => throw new ArgumentException("posted"), null);
        // Thrower fails in both frames, which is what makes the single report below meaningful.
        host.RunFrames(2);

        Assert.Equal(mainThread, ranOn);
        Assert.Contains(errors, e => e is ArgumentException);
        // The same error on the next frame is a repeat: summarised in the log, not reported again.
        Assert.Single(errors, e => e is InvalidOperationException);
    }

    [Fact]
    public void SceneLoadDestroysRootsExceptKeptOnesAndInstantiateCopiesWithRemappedReferences()
    {
        using var host = new HeadlessHost();
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        var dropped = new SceneObject("dropped");
        // An empty scene is enough: loading it clears the old roots, and dropped is already
        // destroyed when the call returns, without a frame being run.
        host.LoadScene(() => { });
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);

        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var holder = root.AddComponent<Holder>();
        // The target lies inside the tree being copied, so the copy must refer to its own child
        // and not to this one.
        holder.Target = child;
        holder.Numbers = new List<int> { 1, 2 };

        var copy = SceneObject.Instantiate(root);
        var copied = copy.GetComponent<Holder>();
        Assert.Null(copy.Parent);
        Assert.Same(copy.Children[0], copied.Target);
        // The list must be a new one with equal contents; a shared list would let changes to the
        // copy show up in the source.
        Assert.NotSame(holder.Numbers, copied.Numbers);
        Assert.Equal(holder.Numbers, copied.Numbers);
        // WakeCalled is checked without running a frame, so the copy has woken by the time
        // Instantiate returns.
        Assert.True(copied.WakeCalled);
    }

    private sealed class Holder : Component
    {
        public SceneObject Target;
        public List<int> Numbers;
        public bool WakeCalled;
        protected internal override void OnWake() => WakeCalled = true;
    }
}
