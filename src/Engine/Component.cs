namespace Tarnik.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The loop calls <see cref="OnWake"/> once
/// when the component comes alive, <see cref="OnFirstFrame"/> before its first per-frame call,
/// <see cref="OnFrame"/> every frame while it is enabled on an active object, and
/// <see cref="OnDestroyed"/> when it is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; }

    /// <summary>Whether the per-frame call runs.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Woken { get; set; }

    internal bool HadFirstFrame { get; set; }

    /// <summary>The error the per-frame call threw on its last calls in a row, or null.</summary>
    internal ErrorStreak FrameErrorStreak { get; set; }

    protected internal virtual void OnWake() { }

    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Another component of the same object, or null.</summary>
    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>True when <paramref name="component"/> is neither null nor destroyed.</summary>
    public static bool IsAlive(Component component) => component != null && !component.IsDestroyed;
}

/// <summary>Declares that a component needs another one on the same object; adding it adds the other when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
