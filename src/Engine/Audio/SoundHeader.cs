/*
 * Recognises a WAV or Ogg Vorbis sound by its first bytes and works out its rate, channels and
 * length from header fields alone, leaving the samples undecoded. TryRead picks the reader for the
 * container. Each reader returns null on success, or a phrase starting with "it" or "its" that
 * SoundClip.FromBytes puts into its exception message. On failure the header stays at its default
 * value.
 */
using System.Buffers.Binary;

namespace Tarnik.Engine.Audio;

/// <summary>The facts of an encoded sound, read from its headers without decoding it.</summary>
internal readonly record struct SoundHeader(SoundFormat Format, int SampleRate, int Channels, TimeSpan Duration)
{
    private const int MaxChannels = 8;

    /// <summary>Reads the headers of a WAV or Ogg Vorbis sound; false with the <paramref name="problem"/> in words otherwise.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out SoundHeader header, out string problem)
    {
        header = default;
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8))
            problem = ReadWav(bytes, out header);
        else if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            problem = ReadOgg(bytes, out header);
        else
            problem = bytes.IsEmpty ? "it is empty" : "it is neither WAV nor Ogg Vorbis";
        return problem == null;
    }

    /// <summary>
    /// Walks the chunks after the 12-byte RIFF header, skipping unknown ones, and finishes at the
    /// first "data" chunk, which needs a valid "fmt " chunk before it.
    /// </summary>
    private static string ReadWav(ReadOnlySpan<byte> bytes, out SoundHeader header)
    {
        header = default;
        int channels = 0, rate = 0, blockAlign = 0;
        bool hasFormat = false;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.Slice(at, 4);
            // The size is an unsigned 32-bit number; held as a long, it stays positive and can be
            // added to a position without overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) return "its format chunk is cut short";
                var fmt = bytes.Slice(body, 16);
                int encoding = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // 0xFFFE marks the extensible form, which keeps the actual encoding 24 bytes into
                // the chunk. If the chunk is too short for that, 0xFFFE stays and is refused
                // below.
                if (encoding == 0xFFFE && size >= 26 && body + 26 <= bytes.Length)
                    encoding = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
                bool pcm = encoding == 1 && bits is 8 or 16 or 24 or 32;
                bool floating = encoding == 3 && bits is 32 or 64;
                if (!pcm && !floating) return $"its samples are encoded as {encoding} with {bits} bits, not as PCM or floating point";
                if (channels is < 1 or > MaxChannels) return $"it has {channels} channels (1 to {MaxChannels} can be played)";
                if (rate <= 0) return $"its sample rate is {rate}";
                // Two channels of 16 bits need blocks of 4 bytes. Passing this check also means
                // blockAlign is at least 1, so the division that counts the frames cannot be by
                // zero.
                if (blockAlign != channels * bits / 8) return "its block size does not match its channels and sample size";
                hasFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!hasFormat) return "its samples come before their format";
                if (body + size > bytes.Length) return $"its samples are cut short ({bytes.Length - body} of {size} bytes)";
                // 176400 bytes in blocks of 4 are 44100 frames, one second at 44100 Hz; an
                // incomplete last block is not counted.
                long frames = size / blockAlign;
                if (frames == 0) return "it holds no samples";
                header = new SoundHeader(SoundFormat.Wav, rate, channels, TimeSpan.FromSeconds((double)frames / rate));
                return null;
            }
            // Chunks are padded to an even length, so one of 5 bytes takes up 6.
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        return hasFormat ? "it holds no samples" : "it has no format chunk";
    }

    // An Ogg stream is a row of pages "OggS"; the first carries the Vorbis identification header,
    // and the granule position of the last one is the number of sample frames.
    private static string ReadOgg(ReadOnlySpan<byte> bytes, out SoundHeader header)
    {
        header = default;
        const int PageHeader = 27;
        if (bytes.Length < PageHeader) return "its first page is cut short";
        int segments = bytes[26];
        // The segment table, one byte per segment, lies between the fixed page header and the
        // packet: with one segment the packet starts at byte 28.
        int packet = PageHeader + segments;
        // The 16 bytes reach to the end of the sample rate, the last field read from the packet.
        if (packet + 16 > bytes.Length) return "its first page is cut short";
        var id = bytes[packet..];
        if (id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8))
            return id[..8].SequenceEqual("OpusHead"u8) ? "it is Ogg Opus; only Ogg Vorbis can be played" : "its first page holds no Vorbis header";
        int channels = id[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(id.Slice(12, 4));
        if (channels is < 1 or > MaxChannels) return $"it has {channels} channels (1 to {MaxChannels} can be played)";
        if (rate <= 0) return $"its sample rate is {rate}";
        int last = bytes.LastIndexOf("OggS"u8);
        if (last < 0 || last + PageHeader > bytes.Length || bytes[last + 4] != 0) return "its last page is cut short";
        // A granule position of 96000 at 48000 Hz gives two seconds. Ogg uses -1 for a page on
        // which no packet ends, so that is refused along with zero.
        long frames = BinaryPrimitives.ReadInt64LittleEndian(bytes.Slice(last + 6, 8));
        if (frames <= 0) return "it holds no samples, or its last page is damaged";
        header = new SoundHeader(SoundFormat.Ogg, rate, channels, TimeSpan.FromSeconds((double)frames / rate));
        return null;
    }
}
