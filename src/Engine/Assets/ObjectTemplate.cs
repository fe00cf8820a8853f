using System.Reflection;
using System.Text.Json;

namespace Tarnik.Engine.Assets;

/// <summary>
/// A tree of objects with their components, by type name and field values. Instantiating it
/// resolves the component types among the loaded assemblies (hot-update ones included) and
/// creates the tree as a new root; every field is set before any of its components wakes.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, ObjectTemplateNode root) : base(name)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    /// <summary>The root object of the tree.</summary>
    public ObjectTemplateNode Root { get; }

    /// <summary>Creates the tree as a new root object of the current loop, then wakes its components.</summary>
    /// <exception cref="InvalidOperationException">No loop runs on this thread, a component type is unknown or cannot be created, or a field is missing.</exception>
    /// <exception cref="InvalidDataException">A field value does not fit the field's type.</exception>
    public SceneObject Instantiate()
    {
        var loop = GameLoop.Current ?? throw new InvalidOperationException("No game loop runs on this thread.");
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        ResolveTypes(Root, types);

        SceneObject root = null;
        using (loop.DeferWakes())
        {
            try
            {
                root = new SceneObject(Root.Name);
                Fill(root, Root, types);
            }
            catch
            {
                SceneObject.DestroyImmediate(root);
                throw;
            }
        }
        return root;
    }

    internal static ObjectTemplate Read(string name, ReadOnlySpan<byte> json)
    {
        ObjectTemplateNode root;
        try { root = JsonSerializer.Deserialize<ObjectTemplateNode>(json, TemplateJson.Model); }
        catch (JsonException e) { throw new InvalidDataException($"Object template '{name}' is not valid: {e.Message}", e); }
        if (root == null) throw new InvalidDataException($"Object template '{name}' is empty.");
        RefuseNullEntries(name, root);
        return new ObjectTemplate(name, root);
    }

    // JSON null in a list of components or children would only fail later, as a null reference.
    private static void RefuseNullEntries(string name, ObjectTemplateNode node)
    {
        if (node.Components?.Contains(null) == true || node.Children?.Contains(null) == true)
            throw new InvalidDataException($"Object template '{name}': object '{node.Name}' has a null component or child.");
        foreach (var child in node.Children ?? [])
            RefuseNullEntries(name, child);
    }

    internal byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(Root, TemplateJson.Model);

    private void ResolveTypes(ObjectTemplateNode node, Dictionary<string, Type> types)
    {
        foreach (var component in node.Components ?? [])
        {
            string typeName = component.Type
                ?? throw new InvalidOperationException($"Object template '{Name}': a component of '{node.Name}' has no type.");
            if (types.ContainsKey(typeName)) continue;
            var type = ComponentTypes.Find(typeName)
                ?? throw new InvalidOperationException($"Object template '{Name}': component type '{typeName}' was not found in the loaded assemblies.");
            if (type.IsAbstract)
                throw new InvalidOperationException($"Object template '{Name}': component type '{typeName}' is abstract.");
            if (type.ContainsGenericParameters)
                throw new InvalidOperationException($"Object template '{Name}': component type '{typeName}' is an open generic type.");
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                throw new InvalidOperationException($"Object template '{Name}': component type '{typeName}' has no constructor without arguments.");
            types[typeName] = type;
        }
        foreach (var child in node.Children ?? [])
            ResolveTypes(child, types);
    }

    private void Fill(SceneObject obj, ObjectTemplateNode node, Dictionary<string, Type> types)
    {
        obj.SetActiveSilently(node.Active);
        foreach (var template in node.Components ?? [])
        {
            var component = obj.AddComponent(types[template.Type]);
            foreach (var (fieldName, value) in template.Fields ?? [])
                SetField(component, fieldName, value);
            component.Enabled = template.Enabled;
        }
        foreach (var childNode in node.Children ?? [])
        {
            var child = new SceneObject(childNode.Name);
            child.SetParent(obj);
            Fill(child, childNode, types);
        }
    }

    private void SetField(Component component, string fieldName, JsonElement value)
    {
        var type = component.GetType();
        var field = FindField(type, fieldName)
            ?? throw new InvalidOperationException($"Object template '{Name}': component type '{type.FullName}' has no field '{fieldName}'.");
        object converted;
        try { converted = TemplateJson.ConvertValue(value, field.FieldType); }
        catch (Exception e) when (TemplateJson.IsMismatch(e))
        {
            throw new InvalidDataException($"Object template '{Name}': the value of field '{fieldName}' of '{type.FullName}' does not fit {field.FieldType}: {e.Message}", e);
        }
        field.SetValue(component, converted);
    }

    private static FieldInfo FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field != null && !field.IsInitOnly) return field;
        }
        return null;
    }
}
