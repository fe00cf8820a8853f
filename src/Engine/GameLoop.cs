using Tarnik.Engine.Audio;

namespace Tarnik.Engine;

/// <summary>
/// The frame loop and the world it drives. One frame: first-frame calls for components that
/// have not had theirs; per-frame calls for enabled components on active objects, in the order
/// they were added; the work posted to the main-thread context; then the destroys requested
/// during the frame; then the mixer (<see cref="Audio"/>) moves its sounds on. Errors escaping
/// a callback are reported and never stop the loop; see <see cref="FrameErrorPolicy"/> for errors
/// that repeat in the per-frame call. Each loop has its own clock (<see cref="Time"/>) and input
/// (<see cref="Input"/>), taken at the start of a frame.
/// </summary>
public sealed class GameLoop
{
    [ThreadStatic] private static GameLoop t_current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _pendingDestroys = new();
    private readonly List<Component> _deferredWakes = new();
    private int _wakeDeferrals;
    private readonly FrameErrorPolicy _frameErrors;
    private AudioMixer _audio;

    /// <summary>Creates a loop for the calling thread, makes it current and installs its context.</summary>
    public GameLoop() : this(TimeProvider.System) { }

    /// <summary>Creates a loop whose time comes from <paramref name="clock"/>, makes it current and installs its context.</summary>
    public GameLoop(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Time = new LoopTime(clock);
        _audio = new SilentMixer(Time);
        _frameErrors = new FrameErrorPolicy(this);
        Context = new MainThreadContext(this, Environment.CurrentManagedThreadId);
        MakeCurrent();
    }

    /// <summary>The loop of the calling thread, or null.</summary>
    public static GameLoop Current => t_current;

    public MainThreadContext Context { get; }

    /// <summary>The time of this loop's current frame.</summary>
    public LoopTime Time { get; }

    /// <summary>
    /// The mixer that plays this loop's <see cref="AudioSource"/>s: a <see cref="SilentMixer"/> unless
    /// the host sets its device's before the scene loads.
    /// </summary>
    public AudioMixer Audio
    {
        get => _audio;
        set => _audio = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The input of this loop's current frame, fed by its host.</summary>
    public Input Input { get; } = new();

    /// <summary>Number of frames completed.</summary>
    public int FrameCount { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised for every error that escaped a callback or posted work.</summary>
    public event Action<Exception> UnhandledError;

    /// <summary>
    /// Raised when the per-frame call of a component threw the same error so often that the loop
    /// disabled the component, with that error as "type: message".
    /// </summary>
    public event Action<Component, string> ComponentDisabled;

    /// <summary>
    /// Loads a scene: destroys every root that is not kept across loads, then runs
    /// <paramref name="build"/>. Components added while building wake after it returned,
    /// all before any first-frame call.
    /// </summary>
    public void LoadScene(Action build)
    {
        foreach (var root in _roots.ToArray())
            if (!root.IsKeptAcrossLoads) root.DestroyNow();
        using (DeferWakes())
            build?.Invoke();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        MakeCurrent();
        Time.BeginFrame();
        Input.BeginFrame();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.HadFirstFrame || !c.Woken || !c.IsActiveAndEnabled) continue;
            c.HadFirstFrame = true;
            // Called directly rather than through Invoke: a method-group delegate per call would allocate every frame.
            try { c.OnFirstFrame(); }
            catch (Exception e) { ReportUnhandled(e); }
        }

        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.HadFirstFrame || !c.IsActiveAndEnabled) continue;
            try
            {
                c.OnFrame();
                c.FrameErrorStreak = null;
            }
            catch (Exception e) { _frameErrors.Report(c, e); }
        }
        _frameErrors.LogDueRepeats();

        Context.RunPending();
        FlushDestroys();
        try { _audio.Update(); }
        catch (Exception e) { ReportUnhandled(e); }
        FrameCount++;
    }

    /// <summary>Makes this loop current on the calling thread again (for hosts that share a thread).</summary>
    public void MakeCurrent()
    {
        t_current = this;
        if (SynchronizationContext.Current != Context)
            SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Stops being the calling thread's loop and context, if it is (a host that ends).</summary>
    internal void Detach()
    {
        if (t_current == this) t_current = null;
        if (SynchronizationContext.Current == Context)
            SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>True once <see cref="Shutdown"/> has begun: destroy callbacks can tell the end of the loop from a single destroy.</summary>
    public bool IsShuttingDown { get; private set; }

    /// <summary>Destroys every object, kept ones included, running their destroy callbacks.</summary>
    public void Shutdown()
    {
        IsShuttingDown = true;
        foreach (var root in _roots.ToArray())
            root.DestroyNow();
        _components.Clear();
    }

    internal void ReportUnhandled(Exception e)
    {
        Log.Error("Unhandled exception: " + e);
        try { UnhandledError?.Invoke(e); }
        catch (Exception inner) { Log.Error("Unhandled exception in an error handler: " + inner); }
    }

    internal void ReportDisabled(Component component, string error)
    {
        try { ComponentDisabled?.Invoke(component, error); }
        catch (Exception inner) { Log.Error("Unhandled exception in an error handler: " + inner); }
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void Register(Component component) => _components.Add(component);

    internal void RequestDestroy(SceneObject obj)
    {
        if (obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _pendingDestroys.Add(obj);
    }

    internal void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        component.IsDestroyed = true;
        _components.Remove(component);
        if (component.Woken) Invoke(component.OnDestroyed);
    }

    internal void Wake(Component component)
    {
        if (component.Woken || component.IsDestroyed) return;
        if (_wakeDeferrals > 0)
        {
            if (!_deferredWakes.Contains(component)) _deferredWakes.Add(component);
            return;
        }
        component.Woken = true;
        Invoke(component.OnWake);
    }

    internal void WakeTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components.ToArray()) Wake(c);
        foreach (var child in obj.Children.ToArray()) WakeTree(child);
    }

    /// <summary>Holds wakes back until the returned scope ends, then wakes the held components in order.</summary>
    internal IDisposable DeferWakes()
    {
        _wakeDeferrals++;
        return new WakeScope(this);
    }

    private void EndDeferral()
    {
        if (--_wakeDeferrals > 0) return;
        var held = _deferredWakes.ToArray();
        _deferredWakes.Clear();
        foreach (var c in held)
            if (c.SceneObject.ActiveInHierarchy) Wake(c);
        // Objects created inside the scope that were active wake here as well.
        foreach (var root in _roots.ToArray()) WakeTree(root);
    }

    private void FlushDestroys()
    {
        while (_pendingDestroys.Count > 0)
        {
            var batch = _pendingDestroys.ToArray();
            _pendingDestroys.Clear();
            foreach (var obj in batch) obj.DestroyNow();
        }
    }

    private void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { ReportUnhandled(e); }
    }

    private sealed class WakeScope(GameLoop loop) : IDisposable
    {
        private GameLoop _loop = loop;

        public void Dispose()
        {
            _loop?.EndDeferral();
            _loop = null;
        }
    }
}
