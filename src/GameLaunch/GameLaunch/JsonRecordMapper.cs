using System.Text.Json;

namespace Tarnik.GameLaunch;

/// <summary>
/// Fills a record's public fields from JSON keys of exactly the same name. Keys without a field
/// are skipped; a value of the wrong type (a string or fraction for an integer, a number out of
/// range) raises <see cref="JsonException"/>.
/// </summary>
internal static class JsonRecordMapper
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <summary>The record the JSON text describes, or null for the JSON literal null.</summary>
    public static T ToObject<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, s_options);
}
