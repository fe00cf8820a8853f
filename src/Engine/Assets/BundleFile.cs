using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Tarnik.Engine.Assets;

/// <summary>
/// The encrypted file of a file-backed bundle: reads the bytes of an asset's blocks with ordinary
/// positional reads, decrypts only the AES blocks that cover them (ECB allows any block on its
/// own), and checks each block against the hash taken while the file was proven. Any thread may read.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    private const int HashSize = SHA256.HashSizeInBytes;
    private const int CipherBlock = 16;

    private readonly SafeFileHandle _handle;
    private readonly byte[] _cipherKey;
    private readonly byte[] _hashes;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public BundleFile(SafeFileHandle handle, string fileName, byte[] cipherKey, byte[] hashes)
    {
        _handle = handle;
        FileName = fileName;
        _cipherKey = cipherKey;
        _hashes = hashes;
    }

    /// <summary>The file's name, for log lines ("hf.ab").</summary>
    public string FileName { get; }

    public bool IsClosed => _handle.IsClosed;

    /// <summary>A cipher for one reader; cipher objects are not shared between threads.</summary>
    public Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Key = _cipherKey;
        return aes;
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with the plain bytes of the asset at
    /// <paramref name="entry"/>, starting at <paramref name="from"/> (a multiple of the block
    /// size), whole blocks but the asset's last. False when they are not the bytes proven; nothing
    /// of them should then be handed out.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The bundle was closed.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public bool TryRead(Aes cipher, in AssetBundle.Entry entry, long from, Span<byte> destination)
    {
        long plainStart = entry.Offset + from;
        long cipherStart = plainStart / CipherBlock * CipherBlock;
        long cipherEnd = (plainStart + destination.Length + CipherBlock - 1) / CipherBlock * CipherBlock;
        int length = (int)(cipherEnd - cipherStart);
        byte[] rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var scratch = rented.AsSpan(0, length);
            if (!ReadExactly(scratch, cipherStart)) return false;
            cipher.DecryptEcb(scratch, scratch, PaddingMode.None);
            var plain = scratch.Slice((int)(plainStart - cipherStart), destination.Length);
            Span<byte> hash = stackalloc byte[HashSize];
            int block = entry.FirstBlock + (int)(from / BundleContentHasher.BlockSize);
            for (int at = 0; at < plain.Length; at += BundleContentHasher.BlockSize, block++)
            {
                SHA256.HashData(plain.Slice(at, Math.Min(BundleContentHasher.BlockSize, plain.Length - at)), hash);
                if (!hash.SequenceEqual(_hashes.AsSpan(block * HashSize, HashSize))) return false;
            }
            plain.CopyTo(destination);
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Logs, once per asset, that the bytes of <paramref name="name"/> are not the ones proven.</summary>
    public void ReportChanged(string name)
    {
        lock (_reported)
            if (!_reported.Add(name)) return;
        Log.Error($"{FileName} changed since it was proven: {name}");
    }

    public void Dispose() => _handle.Dispose();

    // A file cut short since the proof has fewer bytes than asked for: not the bytes proven.
    private bool ReadExactly(Span<byte> buffer, long offset)
    {
        while (!buffer.IsEmpty)
        {
            int read = RandomAccess.Read(_handle, buffer, offset);
            if (read == 0) return false;
            buffer = buffer[read..];
            offset += read;
        }
        return true;
    }
}
