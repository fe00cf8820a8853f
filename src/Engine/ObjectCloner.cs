using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarnik.Engine;

/// <summary>Copies a tree of scene objects with their component fields.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");

        var loop = GameLoop.Current ?? original.Loop;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        using (loop.DeferWakes())
        {
            copy = CopyTree(original, parent, map);
            foreach (var (from, to) in map.ToArray())
                if (from is Component source)
                    CopyFields(source, (Component)to, map);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name);
        copy.SetActiveSilently(source.ActiveSelf);
        if (parent != null) copy.SetParent(parent);
        map[source] = copy;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var clone = (Component)RuntimeHelpers.GetUninitializedObject(component.GetType());
            copy.AttachCloned(clone);
            map[component] = clone;
        }
        foreach (var child in source.Children)
            CopyTree(child, copy, map);
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        for (var type = source.GetType(); type != null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
        if (source is Component c)
        {
            var t = (Component)target;
            t.Enabled = c.Enabled;
        }
    }

    private static object CopyValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate:
                return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || type.IsValueType && !HasReferenceFields(type))
            return value;
        if (map.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            map[value] = copy;
            for (int i = 0; i < copy.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.IsSerializable || type.IsValueType)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    private static bool HasReferenceFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum);
}
