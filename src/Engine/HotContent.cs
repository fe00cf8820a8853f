using Tarnik.Engine.Assets;

namespace Tarnik.Engine;

/// <summary>
/// Data the running hot update carries for the game's code: the text assets of the hot-update
/// bundle the shell started, or, when the game runs straight from its build output, files named
/// by the shell. The shell chooses the source when it starts the game.
/// </summary>
public static class HotContent
{
    private static Source s_source = Source.None;

    /// <summary>Serves the text assets of <paramref name="bundle"/>, the hot-update bundle in use.</summary>
    public static void Use(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        s_source = new Source(bundle, null);
    }

    /// <summary>Serves the files of <paramref name="pathsByName"/> (full paths, by content name), read when asked for.</summary>
    public static void UseFiles(IReadOnlyDictionary<string, string> pathsByName)
    {
        ArgumentNullException.ThrowIfNull(pathsByName);
        s_source = new Source(null, new Dictionary<string, string>(pathsByName, StringComparer.Ordinal));
    }

    /// <summary>
    /// Gets the bytes of the content named <paramref name="name"/>: a text asset of the bundle in
    /// use, or the file named so. False when there is no such content; a named file that cannot be
    /// read is also logged as an error.
    /// </summary>
    public static bool TryGetBytes(string name, out ReadOnlyMemory<byte> bytes)
    {
        bytes = default;
        if (name == null) return false;
        var source = s_source;
        if (source.Bundle?.LoadAsset<TextAsset>(name) is { } asset)
        {
            bytes = asset.Bytes;
            return true;
        }
        if (source.Files == null || !source.Files.TryGetValue(name, out string path)) return false;
        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content '{name}' could not be read from {path}: {e.Message}");
            return false;
        }
    }

    private sealed record Source(AssetBundle Bundle, Dictionary<string, string> Files)
    {
        public static readonly Source None = new(null, null);
    }
}
