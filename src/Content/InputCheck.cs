namespace Tarnik.Content;

/// <summary>Checks of the inputs of the content tools; each failure is a <see cref="ContentException"/> saying what is wrong.</summary>
public static class InputCheck
{
    /// <summary>Throws unless <paramref name="path"/> names an existing file.</summary>
    public static string ExistingFile(string path, string what)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ContentException($"No {what} given.");
        if (Directory.Exists(path))
            throw new ContentException($"The {what} '{path}' is a folder, not a file.");
        if (!File.Exists(path))
            throw new ContentException($"The {what} '{path}' does not exist.");
        return Path.GetFullPath(path);
    }

    /// <summary>Throws unless <paramref name="path"/> names a file to write: given, and not a folder.</summary>
    public static string OutputFile(string path, string what)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ContentException($"No {what} given.");
        if (Directory.Exists(path))
            throw new ContentException($"The {what} '{path}' is a folder.");
        return path;
    }

    /// <summary>Throws unless <paramref name="key"/> is 16 ASCII characters (an AES-128 key as UTF-8 bytes).</summary>
    public static string CipherKey(string key)
    {
        if (key == null || key.Length != 16 || key.Any(c => c < 0x21 || c > 0x7E))
            throw new ContentException("The cipher key must be exactly 16 printable ASCII characters.");
        return key;
    }

    /// <summary>Parses a content version: a decimal 64-bit signed integer.</summary>
    public static long Version(string text)
    {
        if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long version))
            throw new ContentException($"The version '{text}' is not an integer.");
        return version;
    }

    /// <summary>Parses a decimal 32-bit signed integer option.</summary>
    public static int Int32(string text, string what)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
            throw new ContentException($"The {what} '{text}' is not an integer.");
        return value;
    }

    /// <summary>
    /// Throws when the asset <paramref name="name"/> is named as a sound (.wav, .ogg) but its
    /// <paramref name="bytes"/> are none the Player can play: the game's SoundClip.Load of it would fail on every start.
    /// </summary>
    public static void SoundAsset(string name, byte[] bytes, string path)
    {
        if (!name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && !name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return;
        try
        {
            Tarnik.Engine.Audio.SoundClip.FromBytes(path, bytes);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"The asset '{name}' would fail in SoundClip.Load: {e.Message}");
        }
    }

    /// <summary>Reads the file at <paramref name="path"/> and throws unless it is a .NET assembly image.</summary>
    public static byte[] AssemblyImage(string path, string what)
    {
        var bytes = File.ReadAllBytes(ExistingFile(path, what));
        if (ImageMetadata.TryRead(bytes) == null)
            throw new ContentException($"The {what} '{path}' is not a .NET assembly.");
        return bytes;
    }

    /// <summary>The simple name of the assembly in <paramref name="image"/>.</summary>
    /// <exception cref="BadImageFormatException"><paramref name="image"/> is not a .NET assembly.</exception>
    public static string AssemblyName(byte[] image) => ImageMetadata.Read(image).Name;
}
