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

    private static JsonSerializerOptions Freeze(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
