using System.Runtime.InteropServices;
using Tarnik.GameLaunch;

namespace MobileBaseCommon.ZlibUtility;

/// <summary>
/// Compresses whole byte buffers into the zlib stream format (RFC 1950) and back, through the
/// one-shot functions of the system's zlib. The uncompressed length is not stored in the stream.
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

    private const string ZLibName = "z";

    static ZlipTool() => NativeLibraryResolver.Install();

    [DllImport(ZLibName)]
    private static extern int compress(byte[] dest, ref nuint destLen, byte[] source, nuint sourceLen);

    [DllImport(ZLibName)]
    private static extern int compress2(byte[] dest, ref nuint destLen, byte[] source, nuint sourceLen, int level);

    [DllImport(ZLibName)]
    private static extern nuint compressBound(nuint sourceLen);

    [DllImport(ZLibName)]
    private static extern int uncompress(byte[] dest, ref nuint destLen, byte[] source, nuint sourceLen);

    /// <summary>Returns the zlib stream of <paramref name="bytes"/> at zlib's default level.</summary>
    public static byte[] ByteToZip(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        nuint capacity = compressBound((nuint)bytes.Length);
        var scratch = new byte[capacity];
        nuint length = capacity;
        compress(scratch, ref length, bytes, (nuint)bytes.Length);
        return scratch.AsSpan(0, (int)length).ToArray();
    }

    /// <summary>
    /// Decompresses <paramref name="bytes"/> into a buffer of the expected length
    /// <paramref name="originLen"/>; on return <paramref name="originLen"/> holds the length
    /// zlib wrote. Bytes after the written data stay zero. zlib's result code is not checked.
    /// </summary>
    public static byte[] ZipToByte(byte[] bytes, ref ulong originLen)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var buffer = new byte[originLen];
        nuint length = (nuint)originLen;
        uncompress(buffer, ref length, bytes, (nuint)bytes.Length);
        originLen = length;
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
}
