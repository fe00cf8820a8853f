using System.Text;

namespace Tarnik.GameLaunch;

/// <summary>Byte-order-mark helpers, the bundle cipher and the awaiter of the engine's send operation.</summary>
public static partial class Utility
{
    /// <summary>
    /// The bytes without a leading UTF-8 byte-order mark (EF BB BF): a new array when the mark
    /// is present, otherwise the very same array.
    /// </summary>
    public static byte[] RemoveBom(this byte[] bytes)
    {
        if (bytes == null || bytes.Length < 3 || bytes[0] != 0xEF || bytes[1] != 0xBB || bytes[2] != 0xBF)
            return bytes;
        return bytes.AsSpan(3).ToArray();
    }

    /// <summary>The bytes, without a leading byte-order mark, decoded as UTF-8.</summary>
    public static string ToUTF8AndRemoveBom(this byte[] bytes) => Encoding.UTF8.GetString(bytes.RemoveBom());
}
