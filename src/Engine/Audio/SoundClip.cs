namespace Tarnik.Engine.Audio;

/// <summary>The encoding of a <see cref="SoundClip"/>.</summary>
public enum SoundFormat
{
    /// <summary>RIFF WAVE with integer or floating-point samples.</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,
}

/// <summary>
/// A sound in its encoded form (WAV or Ogg Vorbis), checked when it is loaded, with the facts a
/// mixer needs. An <see cref="AudioSource"/> plays it.
/// </summary>
public sealed class SoundClip
{
    /// <summary>Prefix of a sound taken from the hot update's content (<see cref="HotContent"/>) instead of a file.</summary>
    public const string BundlePrefix = "bundle:";

    private SoundClip(string name, ReadOnlyMemory<byte> bytes, SoundHeader header)
    {
        Name = name;
        Bytes = bytes;
        Format = header.Format;
        SampleRate = header.SampleRate;
        Channels = header.Channels;
        Duration = header.Duration;
    }

    /// <summary>Where the clip came from: the name it was loaded by.</summary>
    public string Name { get; }

    /// <summary>The encoded sound, as stored.</summary>
    public ReadOnlyMemory<byte> Bytes { get; }

    public SoundFormat Format { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length of one pass through the sound.</summary>
    public TimeSpan Duration { get; }

    /// <summary>
    /// Loads the sound <paramref name="source"/>: "bundle:" followed by the name of a sound that the
    /// hot update carries, or the path of a WAV or Ogg Vorbis file.
    /// </summary>
    /// <exception cref="FileNotFoundException">The bundle carries no such sound, or the file does not exist.</exception>
    /// <exception cref="InvalidDataException">The bytes are no WAV or Ogg Vorbis sound that can be played.</exception>
    public static SoundClip Load(string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        if (source.StartsWith(BundlePrefix, StringComparison.Ordinal))
        {
            if (!HotContent.TryGetBytes(source[BundlePrefix.Length..], out var content))
                throw new FileNotFoundException($"Sound '{source}' is not in the hot update's content.", source);
            return FromBytes(source, content);
        }
        if (!File.Exists(source)) throw new FileNotFoundException($"Sound file '{source}' was not found.", source);
        return FromBytes(source, File.ReadAllBytes(source));
    }

    /// <summary>Makes a clip named <paramref name="name"/> of the encoded sound <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are no WAV or Ogg Vorbis sound that can be played.</exception>
    public static SoundClip FromBytes(string name, ReadOnlyMemory<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!SoundHeader.TryRead(bytes.Span, out var header, out string problem))
            throw new InvalidDataException($"Sound '{name}' cannot be played: {problem}.");
        return new SoundClip(name, bytes, header);
    }

    public override string ToString() => Name;
}
