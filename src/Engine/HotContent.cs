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

    /// <summary>
    /// Serves the text assets of <paramref name="bundle"/>, the hot-update bundle in use. The
    /// bundle served before is closed: the new one has taken over.
    /// </summary>
    public static void Use(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        Replace(new Source(bundle, null));
    }

    /// <summary>Serves the files of <paramref name="pathsByName"/> (full paths, by content name), read when asked for.</summary>
    public static void UseFiles(IReadOnlyDictionary<string, string> pathsByName)
    {
        ArgumentNullException.ThrowIfNull(pathsByName);
        Replace(new Source(null, new Dictionary<string, string>(pathsByName, StringComparer.Ordinal)));
    }

    /// <summary>
    /// Gets the bytes of the content named <paramref name="name"/>: a text asset of the bundle in
    /// use, or the file named so. False when there is no such content; a named file that cannot be
    /// read is also logged as an error. A bundle file read when asked for gives only bytes that are
    /// the ones proven at the start: others are logged once and answered as no such content.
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
        if (source.PathOf(name) is not { } path) return false;
        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUnreadable(name, path, e);
            return false;
        }
    }

    /// <summary>
    /// Opens a read-only stream of the content named <paramref name="name"/>, for data too large
    /// to hold at once; null when there is no such content (a named file that cannot be opened is
    /// also logged as an error). A stream of a bundle file reads, decrypts and checks it one
    /// 64 KiB block at a time as it is read.
    /// </summary>
    /// <remarks>
    /// A read throws <see cref="InvalidDataException"/> at a block that is not the one proven,
    /// before any of its bytes are returned, and <see cref="ObjectDisposedException"/> once the
    /// bundle was closed because another one took over.
    /// </remarks>
    public static Stream OpenRead(string name)
    {
        if (name == null) return null;
        var source = s_source;
        if (source.Bundle?.OpenRead(name) is { } stream) return stream;
        if (source.PathOf(name) is not { } path) return null;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUnreadable(name, path, e);
            return null;
        }
    }

    private static void Replace(Source source)
    {
        var before = Interlocked.Exchange(ref s_source, source);
        if (before.Bundle != null && before.Bundle != source.Bundle) before.Bundle.Dispose();
    }

    private static void LogUnreadable(string name, string path, Exception e) =>
        Log.Error($"Content '{name}' could not be read from {path}: {e.Message}");

    private sealed record Source(AssetBundle Bundle, Dictionary<string, string> Files)
    {
        public static readonly Source None = new(null, null);

        public string PathOf(string name) => Files != null && Files.TryGetValue(name, out string path) ? path : null;
    }
}
