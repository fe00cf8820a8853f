using System.Security.Cryptography;

namespace Tarnik.GameLaunch;

/// <summary>A piece of a file cut by <see cref="ContentChunker"/>: where it lies and the SHA-256 of its bytes.</summary>
public readonly record struct ContentChunk(long Offset, int Length, ChunkHash Hash);

/// <summary>
/// Cuts files into content-defined chunks with a gear hash: a cut falls where the hash of the last
/// bytes matches a mask, so an insertion moves only the cuts next to it and the chunks after it
/// are found again at their new offsets. The publisher and the Player cut with these constants and
/// this table; changing either changes every chunk list.
/// </summary>
public static class ContentChunker
{
    /// <summary>No chunk but a file's last is shorter.</summary>
    public const int MinSize = 16 << 10;

    /// <summary>The length that cuts aim at.</summary>
    public const int AverageSize = 64 << 10;

    /// <summary>No chunk is longer.</summary>
    public const int MaxSize = 256 << 10;

    // Below the average a cut needs 18 zero bits, above it 14: lengths gather near the average.
    // The high bits are tested because they depend on the most recent bytes, up to 64 of them.
    private const ulong HardMask = ~0UL << (64 - 18);
    private const ulong EasyMask = ~0UL << (64 - 14);

    private static readonly ulong[] s_gear = CreateGear();

    /// <summary>
    /// The length of the chunk that starts at <paramref name="data"/>'s first byte. Pass at least
    /// <see cref="MaxSize"/> bytes where the file has them; fewer means the file ends there.
    /// </summary>
    public static int NextLength(ReadOnlySpan<byte> data)
    {
        int end = Math.Min(data.Length, MaxSize);
        if (end <= MinSize) return end;
        int normal = Math.Min(AverageSize, end);
        ulong hash = 0;
        int i = MinSize;
        for (; i < normal; i++)
        {
            hash = (hash << 1) + s_gear[data[i]];
            if ((hash & HardMask) == 0) return i + 1;
        }
        for (; i < end; i++)
        {
            hash = (hash << 1) + s_gear[data[i]];
            if ((hash & EasyMask) == 0) return i + 1;
        }
        return end;
    }

    /// <summary>
    /// Cuts <paramref name="stream"/> from its position to its end and hashes each chunk; the bytes
    /// also go to <paramref name="wholeFile"/> when given, so one read serves both.
    /// </summary>
    /// <exception cref="IOException">The stream cannot be read.</exception>
    public static IEnumerable<ContentChunk> Split(Stream stream, IncrementalHash wholeFile = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return SplitIterator(stream, wholeFile);
    }

    private static IEnumerable<ContentChunk> SplitIterator(Stream stream, IncrementalHash wholeFile)
    {
        byte[] buffer = new byte[4 * MaxSize];
        int start = 0, filled = 0;
        long offset = 0;
        bool ended = false;
        while (true)
        {
            if (!ended && filled - start < MaxSize)
            {
                // Keep the unread tail at the front and top the buffer up.
                Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
                filled -= start;
                start = 0;
                while (filled < buffer.Length)
                {
                    int read = stream.Read(buffer, filled, buffer.Length - filled);
                    if (read == 0) { ended = true; break; }
                    wholeFile?.AppendData(buffer, filled, read);
                    filled += read;
                }
            }
            if (start == filled) yield break;
            int length = NextLength(buffer.AsSpan(start, filled - start));
            yield return new ContentChunk(offset, length, ChunkHash.Of(buffer.AsSpan(start, length)));
            start += length;
            offset += length;
        }
    }

    // A fixed table of 256 pseudo-random words (SplitMix64 from seed 0), written out by the
    // generator rather than as literals; it is part of the chunk format.
    private static ulong[] CreateGear()
    {
        var table = new ulong[256];
        ulong state = 0;
        for (int i = 0; i < table.Length; i++)
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            table[i] = z ^ (z >> 31);
        }
        return table;
    }
}

/// <summary>A SHA-256 value held by value, so chunks can be looked up by their hash.</summary>
public readonly record struct ChunkHash(ulong A, ulong B, ulong C, ulong D)
{
    /// <summary>Bytes of a SHA-256 value.</summary>
    public const int Size = 32;

    /// <summary>The SHA-256 of <paramref name="bytes"/>.</summary>
    public static ChunkHash Of(ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[Size];
        SHA256.HashData(bytes, hash);
        return Read(hash);
    }

    /// <summary>The hash stored in the first <see cref="Size"/> bytes of <paramref name="source"/>.</summary>
    public static ChunkHash Read(ReadOnlySpan<byte> source) => new(
        System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(source),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(source[8..]),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(source[16..]),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(source[24..]));

    /// <summary>Writes the hash's 32 bytes to the start of <paramref name="destination"/>.</summary>
    public void Write(Span<byte> destination)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(destination, A);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(destination[8..], B);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(destination[16..], C);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(destination[24..], D);
    }

    /// <summary>64 lower-case hexadecimal digits, as hybrid.bin writes hashes.</summary>
    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[Size];
        Write(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}
