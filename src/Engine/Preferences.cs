using System.Text.Json;

namespace Tarnik.Engine;

/// <summary>
/// Player preferences: keyed string, int and float values kept in one file under the
/// persistent data path. Every change is written to a temporary file that then replaces the
/// old one, so a crash never leaves a torn file.
/// </summary>
public static class Preferences
{
    private const string FileName = "preferences.json";
    private static readonly object s_lock = new();
    private static Dictionary<string, JsonElement> s_values;
    private static string s_loadedFrom;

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
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void DeleteKey(string key)
    {
        lock (s_lock)
            if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values.Clear();
            Save();
        }
    }

    private static void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values[key] = value;
            Save();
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
            Log.Error($"Preferences file {s_loadedFrom} is unreadable and was ignored: {e.Message}");
        }
    }

    private static void Save()
    {
        string path = s_loadedFrom;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, s_values);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
