using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarnik.Engine;

/// <summary>
/// Copies a tree of scene objects with their component fields. References to objects and
/// components of the tree point to their copies; arrays, lists, structs and
/// <see cref="SerializableAttribute"/> classes held by the tree are copied with it; other
/// objects are shared. Delegates bound to something the tree holds are bound to its copy.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");

        var loop = GameLoop.Current ?? original.Loop;
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        using (loop.DeferWakes())
        {
            copy = CopyTree(original, parent, copies);
            // Every copy exists before any is filled, so a delegate sees all its possible new targets.
            foreach (var component in copies.Keys.OfType<Component>().ToArray())
                AllocateFields(component, CopyPlan.For(component.GetType()), copies);
            foreach (var (from, to) in copies)
                Fill(from, to, copies);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject parent, Dictionary<object, object> copies)
    {
        var copy = new SceneObject(source.Name);
        copy.SetActiveSilently(source.ActiveSelf);
        if (parent != null) copy.SetParent(parent);
        copies[source] = copy;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var clone = (Component)RuntimeHelpers.GetUninitializedObject(component.GetType());
            copy.AttachCloned(clone);
            copies[component] = clone;
        }
        foreach (var child in source.Children)
            CopyTree(child, copy, copies);
        return copy;
    }

    /// <summary>Creates, still empty, the copy of every copied object reachable from <paramref name="value"/>.</summary>
    private static void Allocate(object value, Dictionary<object, object> copies)
    {
        if (value is null or SceneObject or Component or Delegate) return;
        var plan = CopyPlan.For(value.GetType());
        switch (plan.Kind)
        {
            case CopyKind.Share:
                return;
            case CopyKind.Fields when plan.IsValueType:
                AllocateFields(value, plan, copies);
                return;
        }
        if (copies.ContainsKey(value)) return;
        switch (plan.Kind)
        {
            case CopyKind.Array:
                var array = (Array)value;
                copies[value] = array.Clone();
                if (plan.ElementsNeedCopy)
                    foreach (var item in array) Allocate(item, copies);
                break;
            case CopyKind.List:
                copies[value] = Activator.CreateInstance(value.GetType());
                foreach (var item in (IList)value) Allocate(item, copies);
                break;
            case CopyKind.Fields:
                copies[value] = RuntimeHelpers.GetUninitializedObject(value.GetType());
                AllocateFields(value, plan, copies);
                break;
        }
    }

    private static void AllocateFields(object source, CopyPlan plan, Dictionary<object, object> copies)
    {
        foreach (var field in plan.Fields)
            Allocate(field.GetValue(source), copies);
    }

    private static void Fill(object source, object target, Dictionary<object, object> copies)
    {
        switch (source)
        {
            case SceneObject:
                return;
            case Component component:
                FillFields(source, target, CopyPlan.For(source.GetType()), copies);
                ((Component)target).Enabled = component.Enabled;
                return;
        }
        var plan = CopyPlan.For(source.GetType());
        switch (plan.Kind)
        {
            case CopyKind.Array when plan.ElementsNeedCopy:
                FillArray((Array)source, (Array)target, copies);
                return;
            case CopyKind.List:
                var list = (IList)target;
                foreach (var item in (IList)source) list.Add(CopyValue(item, copies));
                return;
            case CopyKind.Fields:
                FillFields(source, target, plan, copies);
                return;
        }
    }

    private static void FillArray(Array source, Array target, Dictionary<object, object> copies)
    {
        // Enumeration runs in row-major order, the last index fastest; any rank and lower bound.
        var index = new int[source.Rank];
        for (int d = 0; d < index.Length; d++) index[d] = source.GetLowerBound(d);
        foreach (var item in source)
        {
            target.SetValue(CopyValue(item, copies), index);
            for (int d = index.Length - 1; d >= 0 && ++index[d] > source.GetUpperBound(d); d--)
                index[d] = source.GetLowerBound(d);
        }
    }

    private static void FillFields(object source, object target, CopyPlan plan, Dictionary<object, object> copies)
    {
        foreach (var field in plan.Fields)
            field.SetValue(target, CopyValue(field.GetValue(source), copies));
    }

    private static object CopyValue(object value, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case null:
                return null;
            case Delegate listener:
                return Rebind(listener, copies);
        }
        if (copies.TryGetValue(value, out var copy)) return copy;
        var plan = CopyPlan.For(value.GetType());
        if (plan.Kind != CopyKind.Fields || !plan.IsValueType) return value;

        // A struct is copied where it is held; the boxed copy is filled like a class.
        var boxed = RuntimeHelpers.GetUninitializedObject(value.GetType());
        FillFields(value, boxed, plan, copies);
        return boxed;
    }

    /// <summary>Binds each method of <paramref name="listener"/> whose target was copied to that copy.</summary>
    private static Delegate Rebind(Delegate listener, Dictionary<object, object> copies)
    {
        if (listener.HasSingleTarget)
        {
            return listener.Target != null && copies.TryGetValue(listener.Target, out var target)
                ? Delegate.CreateDelegate(listener.GetType(), target, listener.Method)
                : listener;
        }
        var parts = listener.GetInvocationList();
        for (int i = 0; i < parts.Length; i++) parts[i] = Rebind(parts[i], copies);
        return Delegate.Combine(parts);
    }

    private enum CopyKind
    {
        /// <summary>The value itself goes into the copy: immutable, or an object the tree only refers to.</summary>
        Share,
        /// <summary>An array copied element by element.</summary>
        Array,
        /// <summary>A <see cref="List{T}"/> copied item by item.</summary>
        List,
        /// <summary>A component, struct or serializable class copied field by field.</summary>
        Fields,
    }

    /// <summary>
    /// How values of one type are copied, worked out once per type. The table holds its types
    /// weakly, so the plans of hot-update types do not keep their load context alive.
    /// </summary>
    private sealed class CopyPlan
    {
        private static readonly ConditionalWeakTable<Type, CopyPlan> s_plans = new();
        private static readonly FieldInfo[] s_noFields = [];

        private CopyPlan(CopyKind kind, FieldInfo[] fields = null, bool elementsNeedCopy = false, bool isValueType = false)
        {
            Kind = kind;
            Fields = fields ?? s_noFields;
            ElementsNeedCopy = elementsNeedCopy;
            IsValueType = isValueType;
        }

        public CopyKind Kind { get; }

        /// <summary>The instance fields copied for <see cref="CopyKind.Fields"/>, base class fields included.</summary>
        public FieldInfo[] Fields { get; }

        /// <summary>For arrays: whether an element can be anything but a shared value.</summary>
        public bool ElementsNeedCopy { get; }

        public bool IsValueType { get; }

        public static CopyPlan For(Type type) => s_plans.GetValue(type, Create);

        private static CopyPlan Create(Type type)
        {
            if (typeof(Component).IsAssignableFrom(type))
                return new CopyPlan(CopyKind.Fields, InstanceFields(type));
            if (IsImmutable(type) || typeof(Delegate).IsAssignableFrom(type))
                return new CopyPlan(CopyKind.Share);
            if (type.IsValueType)
            {
                var fields = InstanceFields(type);
                return fields.Any(f => !IsShared(f.FieldType))
                    ? new CopyPlan(CopyKind.Fields, fields, isValueType: true)
                    : new CopyPlan(CopyKind.Share);
            }
            if (type.IsArray)
                return new CopyPlan(CopyKind.Array, elementsNeedCopy: !IsShared(type.GetElementType()!));
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                return new CopyPlan(CopyKind.List);
            // Data records are marked [Serializable]; other classes are references to share.
            if (type.IsDefined(typeof(SerializableAttribute), inherit: false))
                return new CopyPlan(CopyKind.Fields, InstanceFields(type));
            return new CopyPlan(CopyKind.Share);
        }

        /// <summary>Whether every value of a field of <paramref name="type"/> is shared as it is.</summary>
        private static bool IsShared(Type type) =>
            IsImmutable(type) || type.IsValueType && For(type).Kind == CopyKind.Share;

        private static bool IsImmutable(Type type) => type.IsPrimitive || type.IsEnum || type == typeof(string);

        private static FieldInfo[] InstanceFields(Type type)
        {
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return fields.ToArray();
        }
    }
}
