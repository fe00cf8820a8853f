using System.Text.Json;

namespace Tarnik.Engine.Assets;

/// <summary>
/// The JSON form of object templates: camel-case keys for the model, fields under their own names
/// for component values. Bundles store templates in it, the content tools read template sources
/// with it (comments and trailing commas allowed there) and the editor reads the start template with it.
/// </summary>
public static class TemplateJson
{
    /// <summary>Options of the template model (<see cref="ObjectTemplateNode"/>, <see cref="ComponentTemplate"/>).</summary>
    public static JsonSerializerOptions Model { get; } = Freeze(new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    });

    /// <summary>Options of a component's field values.</summary>
    public static JsonSerializerOptions Values { get; } = Freeze(new() { IncludeFields = true });

    /// <summary>The value of a field of type <paramref name="type"/> from its template JSON.</summary>
    /// <exception cref="Exception">The JSON does not fit the type; see <see cref="IsMismatch"/>.</exception>
    public static object ConvertValue(JsonElement value, Type type) => value.Deserialize(type, Values);

    /// <summary>Whether <paramref name="e"/>, thrown by <see cref="ConvertValue"/>, means the JSON does not fit the type.</summary>
    public static bool IsMismatch(Exception e) => e is JsonException or NotSupportedException or InvalidOperationException;

    private static JsonSerializerOptions Freeze(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
