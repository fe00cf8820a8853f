using System.Text.Json;
using Tarnik.Engine.Assets;

namespace Tarnik.Content;

/// <summary>
/// Reads an object template source: JSON with name, active, components (type, enabled, fields)
/// and children, in the engine's template form (<see cref="TemplateJson"/>).
/// </summary>
public static class TemplateSource
{
    /// <summary>The template tree in the file at <paramref name="path"/>.</summary>
    public static ObjectTemplateNode Read(string path)
    {
        path = InputCheck.ExistingFile(path, "object template source");
        ObjectTemplateNode root;
        try
        {
            using var stream = File.OpenRead(path);
            root = JsonSerializer.Deserialize<ObjectTemplateNode>(stream, TemplateJson.Model);
        }
        catch (JsonException e)
        {
            throw new ContentException($"The object template source '{path}' is not valid JSON: {e.Message}", e);
        }
        if (root == null)
            throw new ContentException($"The object template source '{path}' is empty.");
        Check(root, path);
        return root;
    }

    /// <summary>
    /// Throws when a component type of <paramref name="root"/> names one of the given assemblies
    /// (by simple name) but is not defined in it: a start object that could never be built.
    /// </summary>
    public static void CheckTypesIn(ObjectTemplateNode root, string path, IReadOnlyDictionary<string, HashSet<string>> typesByAssembly)
    {
        foreach (var component in root.Components ?? [])
        {
            int comma = component.Type.IndexOf(',');
            if (comma < 0) continue;
            string typeName = component.Type[..comma].Trim(), assembly = component.Type[(comma + 1)..].Trim();
            if (typesByAssembly.TryGetValue(assembly, out var types) && !types.Contains(typeName))
                throw new ContentException($"The object template source '{path}' names the component type '{typeName}', which the assembly {assembly} does not define.");
        }
        foreach (var child in root.Children ?? [])
            CheckTypesIn(child, path, typesByAssembly);
    }

    private static void Check(ObjectTemplateNode node, string path)
    {
        if (node == null)
            throw new ContentException($"The object template source '{path}' has an object that is null.");
        if (node.Components == null || node.Children == null || node.Components.Contains(null))
            throw new ContentException($"The object template source '{path}': '{node.Name}' has null components or children.");
        foreach (var component in node.Components)
            if (string.IsNullOrWhiteSpace(component.Type))
                throw new ContentException($"The object template source '{path}': a component of '{node.Name}' has no type.");
        foreach (var child in node.Children)
            Check(child, path);
    }
}
