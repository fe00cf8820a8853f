using System.Text.Json;

namespace Tarnik.GameLaunch;

/// <summary>
/// The JSON form of the content records (<see cref="UpdateDataJsonStructure"/>, <see cref="HybridConfig"/>):
/// public fields under keys of exactly the same name. Reading skips keys without a field; a value
/// of the wrong type (a string or fraction for an integer, a number out of range) raises
/// <see cref="JsonException"/>. The start-up reads with it and the content tools write with it.
/// </summary>
public static class JsonRecordMapper
{
    private static readonly JsonSerializerOptions s_options = Freeze(new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    });

    private static readonly JsonSerializerOptions s_indented = Freeze(new(s_options) { WriteIndented = true });

    /// <summary>The record the JSON text describes, or null for the JSON literal null.</summary>
    public static T ToObject<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, s_options);

    /// <summary>The UTF-8 JSON text of <paramref name="record"/>, without a byte-order mark; every field is written, nulls included.</summary>
    public static byte[] ToJson<T>(T record, bool indented = false) where T : class =>
        JsonSerializer.SerializeToUtf8Bytes(record, indented ? s_indented : s_options);

    private static JsonSerializerOptions Freeze(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
