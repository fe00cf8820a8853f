using System.Security.Cryptography;
using System.Text;

namespace Tarnik.Content;

/// <summary>The bundle cipher: AES-128, ECB, PKCS7, keyed with the UTF-8 bytes of a 16-character key.</summary>
internal static class BundleCipher
{
    public static byte[] Encrypt(byte[] plain, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }
}
