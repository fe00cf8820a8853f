using System.Reflection;
using Tarnik.Engine.Assets;

namespace Tarnik.Content.Checks;

/// <summary>
/// Checks a start template against the hot code the way the Player instantiates it: each component
/// type resolves by its exact name, each field exists and is writable, each value converts.
/// </summary>
internal sealed class TemplateCheck(HotCodeContext code, List<string> problems)
{
    private readonly ValueCheck _values = new(problems);

    /// <summary>Adds a problem, with its template path, for everything in <paramref name="root"/> that the Player would refuse.</summary>
    public void Check(ObjectTemplateNode root) => CheckNode(root, root.Name);

    private void CheckNode(ObjectTemplateNode node, string path)
    {
        for (int i = 0; i < node.Components.Count; i++)
        {
            string componentPath = $"{path}/components[{i}]";
            try { CheckComponent(node.Components[i], componentPath); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or TypeLoadException or BadImageFormatException)
            {
                problems.Add($"{componentPath}: the component's types cannot be read: {e.Message}");
            }
        }
        for (int i = 0; i < node.Children.Count; i++)
        {
            string name = node.Children[i].Name;
            CheckNode(node.Children[i], ChildPath(path, name, i, node.Children.Count(c => c.Name == name) > 1));
        }
    }

    /// <summary>A child is named by its name, and by its index too when a sibling has the same name (<paramref name="shared"/>).</summary>
    internal static string ChildPath(string parent, string name, int index, bool shared) =>
        shared ? $"{parent}/{name}[{index}]" : $"{parent}/{name}";

    private void CheckComponent(ComponentTemplate component, string path)
    {
        var type = Resolve(component.Type, $"{path}.type");
        if (type == null) return;
        foreach (var (name, value) in component.Fields ?? [])
        {
            string fieldPath = $"{path}.fields.{name}";
            var field = FindField(type, name);
            if (field == null)
                problems.Add($"{fieldPath}: {type.FullName} has no field '{name}'{FieldHint(type, name)}");
            else
                _values.Check(value, field.FieldType, fieldPath);
        }
    }

    // As the Player's lookup: "Full.Name, Assembly" or "Full.Name", exact case, hot assemblies first.
    private Type Resolve(string typeName, string path)
    {
        string name = typeName, assemblyName = null;
        int comma = name.IndexOf(',');
        if (comma >= 0)
        {
            assemblyName = name[(comma + 1)..].Trim();
            name = name[..comma].Trim();
        }
        foreach (var assembly in code.SearchOrder)
        {
            if (assemblyName != null && assembly.GetName().Name != assemblyName) continue;
            var type = assembly.GetType(name, throwOnError: false);
            if (type == null || !code.ComponentType.IsAssignableFrom(type)) continue;
            if (!type.IsAbstract) return type;
            problems.Add($"{path}: the component type '{typeName}' is abstract.");
            return null;
        }
        problems.Add($"{path}: the component type '{typeName}' is not in the hot assemblies or the Player{TypeHint(name)}.");
        return null;
    }

    // A type that differs only in case, that lives in another assembly, or that is no component, is the likely mistake.
    private string TypeHint(string name)
    {
        foreach (var assembly in code.SearchOrder)
        {
            var type = assembly.GetTypes().FirstOrDefault(t => string.Equals(t.FullName, name, StringComparison.OrdinalIgnoreCase));
            if (type == null) continue;
            if (!code.ComponentType.IsAssignableFrom(type))
                return $"; {type.FullName} in {assembly.GetName().Name} is not a component";
            return $"; did you mean '{type.FullName}, {assembly.GetName().Name}'? Names are case-sensitive";
        }
        return "";
    }

    // The engine's rule: an instance field, public or not, not read-only, of the type or a base below Component.
    private FieldInfo FindField(Type type, string name)
    {
        for (var t = type; t != null && t != code.ComponentType; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field != null && !field.IsInitOnly) return field;
        }
        return null;
    }

    private string FieldHint(Type type, string name)
    {
        for (var t = type; t != null && t != code.ComponentType; t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.Name == name && field.IsInitOnly) return " that can be set: it is read-only.";
                if (string.Equals(field.Name, name, StringComparison.OrdinalIgnoreCase)) return $"; did you mean '{field.Name}'?";
            }
        for (var t = type; t != null; t = t.BaseType)
            if (t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) != null)
                return $"; '{name}' is a property, and a template sets fields only.";
        return ".";
    }
}
