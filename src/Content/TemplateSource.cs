using System.Text.Json;
using Tarnik.Engine.Assets;

namespace Tarnik.Content;

/// <summary>
/// Reads an object template source: JSON with name, active, components (type, enabled, fields)
/// and children, in the engine's template form (<see cref="TemplateJson"/>); a key the form does not
/// have is refused (<see cref="TemplateKeys"/>).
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
            using var json = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = json.RootElement.Deserialize<ObjectTemplateNode>(TemplateJson.Model);
            if (root != null && TemplateKeys.Check(json.RootElement) is { Count: > 0 } unknown)
                throw new ContentException(unknown);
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
