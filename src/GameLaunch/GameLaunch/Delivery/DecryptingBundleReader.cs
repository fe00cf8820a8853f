using System.Security.Cryptography;
using Tarnik.Engine.Assets;

namespace Tarnik.GameLaunch;

/// <summary>
/// Reads an encrypted bundle file into one <see cref="HashedBundleBuffer"/> a chunk at a time and
/// decrypts each chunk in place, so the signature is hashed on a worker while the next chunk is
/// read: a start takes about as long as its slowest step rather than their sum.
/// </summary>
internal static class DecryptingBundleReader
{
    // Whole AES blocks, so every chunk decrypts on its own (ECB); the padding is in the last one.
    private const int ChunkSize = 4 << 20;

    /// <summary>Reads and decrypts the file at <paramref name="path"/>; the buffer holds its plain text.</summary>
    /// <param name="fileHash">When given, it is fed the encrypted bytes as they are read, so the file's own hash comes from the same pass.</param>
    /// <exception cref="CryptographicException">The file is not whole blocks, or its padding is wrong.</exception>
    /// <exception cref="IOException">The file cannot be read or became shorter while read.</exception>
    public static HashedBundleBuffer Read(string path, IncrementalHash fileHash = null)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = file.Length;
        if (length == 0 || length % 16 != 0) throw new CryptographicException("The input is not whole AES blocks.");
        if (length > Array.MaxLength) throw new IOException("The bundle is too large to load.");
        var buffer = new HashedBundleBuffer((int)length);
        try
        {
            using var aes = Utility.CreateCipher(GameBaseSetting.FileCryptKey);
            for (long left = length; left > 0;)
            {
                var chunk = buffer.Free[..(int)Math.Min(ChunkSize, left)];
                file.ReadExactly(chunk);
                fileHash?.AppendData(chunk);
                left -= chunk.Length;
                buffer.Finish(aes.DecryptEcb(chunk, chunk, left == 0 ? PaddingMode.PKCS7 : PaddingMode.None));
            }
            return buffer;
        }
        catch (EndOfStreamException e)
        {
            buffer.Dispose();
            throw new IOException("The bundle file became shorter while it was read.", e);
        }
        catch
        {
            buffer.Dispose();
            throw;
        }
    }
}
