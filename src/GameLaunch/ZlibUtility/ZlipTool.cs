using System.IO.Compression;

namespace MobileBaseCommon.ZlibUtility;

/// <summary>
/// Compresses whole byte buffers into the zlib stream format (RFC 1950) and back. The
/// uncompressed length is not stored in the stream.
/// </summary>
public static class ZlipTool
{
    public const int Z_NO_COMPRESSION = 0;
    public const int Z_BEST_SPEED = 1;
    public const int Z_BEST_COMPRESSION = 9;
    public const int Z_DEFAULT_COMPRESSION = -1;

    public const int Z_FILTERED = 1;
    public const int Z_HUFFMAN_ONLY = 2;
    public const int Z_DEFAULT_STRATEGY = 0;

    public const int Z_NO_FLUSH = 0;
    public const int Z_PARTIAL_FLUSH = 1;
    public const int Z_SYNC_FLUSH = 2;
    public const int Z_FULL_FLUSH = 3;
    public const int Z_FINISH = 4;

    public const int Z_OK = 0;
    public const int Z_STREAM_END = 1;
    public const int Z_NEED_DICT = 2;
    public const int Z_ERRNO = -1;
    public const int Z_STREAM_ERROR = -2;
    public const int Z_DATA_ERROR = -3;
    public const int Z_MEM_ERROR = -4;
    public const int Z_BUF_ERROR = -5;
    public const int Z_VERSION_ERROR = -6;

    /// <summary>Returns the zlib stream of <paramref name="bytes"/> at zlib's default level.</summary>
    public static byte[] ByteToZip(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The encoder writes nothing at all when given nothing.
        if (bytes.Length == 0)
            return [.. EmptyStream];
        var output = new MemoryStream(CompressBound(bytes.Length));
        // Optimal is zlib's default level 6, whose header is 78 9C.
        using (var encoder = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            encoder.Write(bytes);
        return output.ToArray();
    }

    // zlib's worst case for one-shot compression: the output stream seldom has to grow.
    private static int CompressBound(int length) =>
        (int)Math.Min(Array.MaxLength, (long)length + (length >> 12) + (length >> 14) + (length >> 25) + 13);

    /// <summary>
    /// Decompresses <paramref name="bytes"/> into a buffer of the expected length
    /// <paramref name="originLen"/>; on return <paramref name="originLen"/> holds the length
    /// decoded. Bytes after the decoded data stay zero. A corrupt or truncated stream is not an
    /// error: the buffer holds what was decoded before the fault.
    /// </summary>
    public static byte[] ZipToByte(byte[] bytes, ref ulong originLen)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var buffer = new byte[originLen];
        originLen = HasZlibHeader(bytes) ? (ulong)Inflate(bytes, buffer) : 0;
        return buffer;
    }

    /// <summary>
    /// Like <see cref="ZipToByte"/>, but returns a buffer of exactly the decompressed length.
    /// </summary>
    public static byte[] ZipToByteForHuaWei(byte[] bytes, ref ulong originLen)
    {
        var buffer = ZipToByte(bytes, ref originLen);
        return buffer.AsSpan(0, (int)originLen).ToArray();
    }

    private const int HeaderLength = 2;

    // Header 78 9C, one final empty fixed block and the Adler-32 of no data.
    private static ReadOnlySpan<byte> EmptyStream => [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    // A fault costs at most the output of the read that met it; small reads keep that loss small.
    private const int ReadChunk = 64 * 1024;

    // The header zlib itself accepts: deflate, a window of at most 32 KiB, a valid check and no
    // preset dictionary (which one-shot decompression cannot supply).
    private static bool HasZlibHeader(byte[] bytes) =>
        bytes.Length >= HeaderLength
        && (bytes[0] & 0x0F) == 8
        && bytes[0] >> 4 <= 7
        && ((bytes[0] << 8) | bytes[1]) % 31 == 0
        && (bytes[1] & 0x20) == 0;

    // Decodes the deflate data behind the header of bytes into buffer and returns the length decoded. The
    // Adler-32 trailer is not checked: a bad checksum leaves the data it covers as decoded.
    private static int Inflate(byte[] bytes, byte[] buffer)
    {
        int length = 0;
        try
        {
            using var decoder = new DeflateStream(
                new MemoryStream(bytes, HeaderLength, bytes.Length - HeaderLength, writable: false),
                CompressionMode.Decompress);
            int read;
            while (length < buffer.Length
                   && (read = decoder.Read(buffer, length, Math.Min(ReadChunk, buffer.Length - length))) > 0)
                length += read;
        }
        catch (InvalidDataException)
        {
            // The read that met the fault may have written bytes it did not report.
            buffer.AsSpan(length).Clear();
        }
        return length;
    }
}
