using System.Security.Cryptography;
using System.Text;

namespace Tarnik.GameLaunch;

public static partial class Utility
{
    /// <summary>
    /// Encrypts <paramref name="encryptData"/> with AES in ECB mode and PKCS7 padding; the key is
    /// the UTF-8 bytes of <paramref name="key"/>. Returns 16 × (n / 16 + 1) bytes for n input bytes.
    /// </summary>
    public static byte[] Encrypt(byte[] encryptData, string key)
    {
        ArgumentNullException.ThrowIfNull(encryptData);
        using var aes = CreateCipher(key);
        return aes.EncryptEcb(encryptData, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Decrypts what <see cref="Encrypt"/> made with the same key into a new array.
    /// </summary>
    /// <exception cref="CryptographicException">The input is not whole blocks, or its padding is wrong (wrong key, damaged data).</exception>
    public static byte[] Decrypt(byte[] decryptData, string key)
    {
        ArgumentNullException.ThrowIfNull(decryptData);
        using var aes = CreateCipher(key);
        return aes.DecryptEcb(decryptData, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Decrypts <paramref name="data"/> in place and returns the length of the plain text at its
    /// start, so that a large bundle never needs a second buffer.
    /// </summary>
    /// <exception cref="CryptographicException">The input is not whole blocks, or its padding is wrong; the buffer's content is then undefined.</exception>
    internal static int DecryptInPlace(Span<byte> data, string key)
    {
        using var aes = CreateCipher(key);
        return aes.DecryptEcb(data, data, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Writes what <see cref="Encrypt"/> makes of <paramref name="data"/> to <paramref name="destination"/>,
    /// a chunk at a time, so that a large bundle needs no second buffer.
    /// </summary>
    internal static void EncryptTo(Stream destination, ReadOnlySpan<byte> data, string key)
    {
        ArgumentNullException.ThrowIfNull(destination);
        using var aes = CreateCipher(key);
        var chunk = new byte[EncryptChunkSize];
        int wholeBlocks = data.Length - data.Length % 16;
        for (int at = 0; at < wholeBlocks; at += EncryptChunkSize)
        {
            int length = Math.Min(EncryptChunkSize, wholeBlocks - at);
            aes.EncryptEcb(data.Slice(at, length), chunk, PaddingMode.None);
            destination.Write(chunk, 0, length);
        }
        int last = aes.EncryptEcb(data[wholeBlocks..], chunk, PaddingMode.PKCS7);
        destination.Write(chunk, 0, last);
    }

    private const int EncryptChunkSize = 1 << 20;

    internal static Aes CreateCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }
}
