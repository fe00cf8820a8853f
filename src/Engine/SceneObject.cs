using System.Reflection;

namespace Tarnik.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a place in the hierarchy and components.
/// New objects are roots of the loop that is current on the calling thread.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject")
    {
        Loop = GameLoop.Current ?? throw new InvalidOperationException("No game loop runs on this thread.");
        Name = name;
        Loop.AddRoot(this);
    }

    public string Name { get; set; }

    public GameLoop Loop { get; }

    public SceneObject Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene loads (roots only).</summary>
    public bool IsKeptAcrossLoads { get; private set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>True when <paramref name="obj"/> is neither null nor destroyed.</summary>
    public static bool IsAlive(SceneObject obj) => obj != null && !obj.IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (ActiveInHierarchy) Loop.WakeTree(this);
    }

    /// <summary>Moves this object under <paramref name="parent"/>, or makes it a root when null.</summary>
    public void SetParent(SceneObject parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        if (Parent != null) Parent._children.Remove(this);
        else Loop.RemoveRoot(this);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            IsKeptAcrossLoads = false;
        }
        else
        {
            Loop.AddRoot(this);
        }
        if (ActiveInHierarchy) Loop.WakeTree(this);
    }

    /// <summary>Keeps this object (made a root if needed) across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent != null) SetParent(null);
        IsKeptAcrossLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Attaches a new component of <paramref name="type"/>, and first the components it requires.
    /// On an active object it wakes at once, unless a scene is being built.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' was destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a component type.", nameof(type));

        foreach (var required in type.GetCustomAttributes<RequiresComponentAttribute>(inherit: true))
            if (GetComponent(required.Type) == null)
                AddComponent(required.Type);

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.SceneObject = this;
        _components.Add(component);
        Loop.Register(component);
        if (ActiveInHierarchy) Loop.Wake(component);
        return component;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it.</summary>
    public T GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public SceneObject Find(string path)
    {
        var current = this;
        foreach (var name in path.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.Name == name);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Loop.RequestDestroy(obj);
    }

    /// <summary>Destroys the object and its children now, running their destroy callbacks.</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray())
            child.DestroyNow();
        IsDestroyed = true;
        foreach (var component in _components)
            Loop.Destroy(component);
        if (Parent != null) Parent._children.Remove(this);
        else Loop.RemoveRoot(this);
    }

    /// <summary>
    /// Copies <paramref name="original"/> and its children as a new root. Component fields are
    /// copied; references to objects and components inside the copied tree point to their copies.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject parent = null) =>
        ObjectCloner.Clone(original, parent);

    internal void AttachCloned(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        Loop.Register(component);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    public override string ToString() => Name;
}
