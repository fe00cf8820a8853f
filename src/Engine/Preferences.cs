using System.Text.Json;

namespace Tarnik.Engine;

/// <summary>
/// Player preferences: keyed string, int and float values kept in one file under the
/// persistent data path. Every change is written to a temporary file that then replaces the
/// old one, so a crash never leaves a torn file. A change that cannot be written throws and is
/// taken back; a file that is no preferences file is moved aside to "preferences.json.bad", and the
/// defaults apply.
/// </summary>
public static class Preferences
{
    private const string FileName = "preferences.json";
    private static readonly object s_lock = new();
    private static Dictionary<string, JsonElement> s_values;
    private static string s_loadedFrom;
    private static readonly JsonSerializerOptions s_floatOptions = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The file the preferences live in.</summary>
    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    public static bool HasKey(string key) { lock (s_lock) return Values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && TryGetFloat(v, out float f) ? f : defaultValue;
    }

    // JSON has no NaN or infinities: those are kept as the strings "NaN", "Infinity" and "-Infinity".
    private static bool TryGetFloat(JsonElement value, out float result)
    {
        result = 0f;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetSingle(out result) && float.IsFinite(result),
            JsonValueKind.String when value.GetString() is "NaN" or "Infinity" or "-Infinity" =>
                float.TryParse(value.GetString(), System.Globalization.CultureInfo.InvariantCulture, out result),
            _ => false,
        };
    }

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value, s_floatOptions));

    /// <exception cref="IOException">The file cannot be written; the values stay as they were.</exception>
    public static void DeleteKey(string key) => Change(values => values.Remove(key));

    /// <exception cref="IOException">The file cannot be written; the values stay as they were.</exception>
    public static void DeleteAll() => Change(values =>
    {
        values.Clear();
        return true;
    });

    private static void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Change(values =>
        {
            values[key] = value;
            return true;
        });
    }

    // The change is made to a copy, which becomes the values once it is in the file: a change that
    // cannot be written is never seen, so what is read is what is stored. False from change: nothing to write.
    private static void Change(Func<Dictionary<string, JsonElement>, bool> change)
    {
        lock (s_lock)
        {
            var changed = new Dictionary<string, JsonElement>(Values);
            if (!change(changed)) return;
            Save(changed);
            s_values = changed;
        }
    }

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            // Reload when the persistent data path changed (each test host uses its own folder).
            if (s_values == null || s_loadedFrom != FilePath) Load();
            return s_values;
        }
    }

    private static void Load()
    {
        s_loadedFrom = FilePath;
        s_values = new Dictionary<string, JsonElement>();
        if (!File.Exists(s_loadedFrom)) return;
        try
        {
            s_values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllBytes(s_loadedFrom)) ?? new();
        }
        catch (JsonException e)
        {
            KeepAside(s_loadedFrom, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {s_loadedFrom} cannot be read and was ignored: {e.Message}");
        }
    }

    // The next write would replace a damaged file: it is moved beside it first, so nothing is lost.
    private static void KeepAside(string path, string problem)
    {
        string aside = path + ".bad";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"Preferences file {path} is unreadable and was moved to {aside}: {problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} is unreadable and was ignored: {problem}");
        }
    }

    private static void Save(Dictionary<string, JsonElement> values)
    {
        string path = s_loadedFrom;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, values);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
