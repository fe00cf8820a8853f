using System.Text.Json;

namespace Tarnik.Engine.Assets;

/// <summary>One object of an <see cref="ObjectTemplate"/>: its name, active flag, components and children.</summary>
public sealed class ObjectTemplateNode
{
    public ObjectTemplateNode() { }

    public ObjectTemplateNode(string name) => Name = name;

    public string Name { get; set; } = "SceneObject";

    public bool Active { get; set; } = true;

    public List<ComponentTemplate> Components { get; set; } = new();

    public List<ObjectTemplateNode> Children { get; set; } = new();
}

/// <summary>A component of a template object: its type by name and the values of its fields.</summary>
public sealed class ComponentTemplate
{
    public ComponentTemplate() { }

    public ComponentTemplate(string type) => Type = type;

    /// <summary>
    /// Full name of the component type ("Game.Start"), optionally followed by the simple name of
    /// its assembly ("Game.Start, Game"). Resolved when the template is instantiated.
    /// </summary>
    public string Type { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Field values by field name, as JSON; set before the component wakes.</summary>
    public Dictionary<string, JsonElement> Fields { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Sets the value of the field <paramref name="field"/> and returns this template.</summary>
    public ComponentTemplate Set<T>(string field, T value)
    {
        Fields[field] = JsonSerializer.SerializeToElement(value, TemplateJson.Values);
        return this;
    }
}

/// <summary>JSON settings of templates: camel-case keys for the model, fields as they are named for values.</summary>
internal static class TemplateJson
{
    public static readonly JsonSerializerOptions Model = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    public static readonly JsonSerializerOptions Values = new() { IncludeFields = true };

    /// <summary>The value of a field of type <paramref name="type"/> from its template JSON.</summary>
    /// <exception cref="Exception">The JSON does not fit the type; see <see cref="IsMismatch"/>.</exception>
    public static object ConvertValue(JsonElement value, Type type) => value.Deserialize(type, Values);

    /// <summary>Whether <paramref name="e"/>, thrown by <see cref="ConvertValue"/>, means the JSON does not fit the type.</summary>
    public static bool IsMismatch(Exception e) => e is JsonException or NotSupportedException or InvalidOperationException;
}
