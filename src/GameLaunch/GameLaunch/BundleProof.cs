using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnik.Engine.Assets;

namespace Tarnik.GameLaunch;

/// <summary>What a <see cref="BundleProof"/> found: proven, or the cause why not.</summary>
internal readonly record struct BundleProofResult(string Cause)
{
    public static BundleProofResult Proven => default;

    /// <summary>True when the bytes are the announced version's bundle.</summary>
    public bool IsProven => Cause == null;

    public override string ToString() => Cause ?? "proven";
}

/// <summary>
/// Proves that encrypted bytes are the hot-update bundle of an announced version: they have the
/// expected length, decrypt with the bundle key, hold a bundle of the current format signed with
/// the trusted key, and that signature covers the expected content version. The bytes are fed in
/// order, a chunk at a time, so a large file is never held; the proof touches neither the scene
/// nor the main thread and may run on any thread (one at a time).
/// </summary>
/// <remarks>
/// A cause found early stands, so that a caller can stop at the first bad chunk; a caller that
/// knows the whole length before the bytes (a file, a Content-Length) compares it first.
/// </remarks>
internal sealed class BundleProof : IDisposable
{
    /// <summary>No expected length: the other checks decide.</summary>
    public const long UnknownLength = -1;

    private const int ChunkSize = 1 << 20;
    private const int BlockSize = 16;
    internal const string DoesNotDecrypt = "does not decrypt with the bundle key";
    internal const string BadSignature = "signature does not verify against the trusted key";

    private readonly long? _expectedVersion;
    private readonly long _expectedLength;
    private readonly Aes _cipher;
    private readonly BundleSignatureVerifier _signature = new();
    private readonly byte[] _plain = new byte[ChunkSize];
    // The last ciphertext block is held back until the end: only it carries the padding.
    private readonly byte[] _carry = new byte[BlockSize];
    private readonly byte[] _header = new byte[BundleHeader.Size];
    private int _carryLength;
    private int _headerLength;
    private BundleHeader _parsedHeader;
    private long _received;

    /// <param name="expectedVersion">The announced content version; null when none is announced.</param>
    /// <param name="expectedLength">The announced length of the encrypted file, or <see cref="UnknownLength"/>.</param>
    public BundleProof(long? expectedVersion, long expectedLength = UnknownLength)
    {
        _expectedVersion = expectedVersion;
        _expectedLength = expectedLength;
        _cipher = Aes.Create();
        _cipher.Key = Encoding.UTF8.GetBytes(GameBaseSetting.FileCryptKey);
    }

    /// <summary>Why the bytes fed so far cannot be proven; null while nothing is wrong yet.</summary>
    public string Cause { get; private set; }

    /// <summary>
    /// Feeds the next encrypted bytes. False once they cannot be proven (see <see cref="Cause"/>),
    /// so that a caller can stop reading or downloading early.
    /// </summary>
    public bool Append(ReadOnlySpan<byte> encrypted)
    {
        if (Cause != null) return false;
        _received += encrypted.Length;
        if (_expectedLength != UnknownLength && _received > _expectedLength)
            return Fail(string.Format(CultureInfo.InvariantCulture, "longer than the expected {0} bytes", _expectedLength));

        long available = _carryLength + (long)encrypted.Length;
        if (available <= BlockSize)
        {
            encrypted.CopyTo(_carry.AsSpan(_carryLength));
            _carryLength = (int)available;
            return true;
        }
        // Every whole block that has a byte after it is not the last one, so it has no padding.
        long decryptable = (available - 1) / BlockSize * BlockSize;
        if (_carryLength > 0)
        {
            int fill = BlockSize - _carryLength;
            encrypted[..fill].CopyTo(_carry.AsSpan(_carryLength));
            encrypted = encrypted[fill..];
            DecryptBlocks(_carry);
            decryptable -= BlockSize;
        }
        while (decryptable > 0 && Cause == null)
        {
            int length = (int)Math.Min(decryptable, ChunkSize);
            DecryptBlocks(encrypted[..length]);
            encrypted = encrypted[length..];
            decryptable -= length;
        }
        if (Cause != null) return false;
        encrypted.CopyTo(_carry);
        _carryLength = encrypted.Length;
        return true;
    }

    /// <summary>After the last byte: whether everything fed is the announced version's bundle.</summary>
    public BundleProofResult Finish()
    {
        if (Cause == null) Complete();
        return new BundleProofResult(Cause);
    }

    /// <summary>Proves the encrypted bundle file at <paramref name="path"/>, reading it a chunk at a time.</summary>
    /// <param name="fileHash">When given, it is fed every byte read, so that the file's own hash comes from the same pass.</param>
    public static BundleProofResult ProveFile(string path, long? expectedVersion, long expectedLength = UnknownLength,
        IncrementalHash fileHash = null)
    {
        using var proof = new BundleProof(expectedVersion, expectedLength);
        try
        {
            if (!File.Exists(path)) return new BundleProofResult("file missing");
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            // A file of another length is told as such, whatever its first bytes are.
            if (expectedLength != UnknownLength && file.Length != expectedLength) return LengthMismatch(file.Length, expectedLength);
            var buffer = new byte[ChunkSize];
            int read;
            while ((read = file.Read(buffer)) > 0)
            {
                fileHash?.AppendData(buffer, 0, read);
                if (!proof.Append(buffer.AsSpan(0, read))) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new BundleProofResult("cannot be read: " + e.Message);
        }
        return proof.Finish();
    }

    /// <summary>Proves an encrypted bundle held in memory; <paramref name="encrypted"/> is not changed.</summary>
    public static BundleProofResult Prove(ReadOnlySpan<byte> encrypted, long? expectedVersion)
    {
        using var proof = new BundleProof(expectedVersion);
        proof.Append(encrypted);
        return proof.Finish();
    }

    internal static BundleProofResult LengthMismatch(long length, long expected) =>
        new(string.Format(CultureInfo.InvariantCulture, "length {0} bytes, expected {1}", length, expected));

    /// <summary>The cause for plain bytes too short for a header of the current format; an older format may still be named.</summary>
    internal static string ShortHeaderCause(ReadOnlySpan<byte> plain) =>
        BundleHeader.TryRead(plain, out var header) && header.Problem is { } problem ? problem
            : BundleHeader.StartsWithMagic(plain) ? "too short to be a bundle"
            : DoesNotDecrypt;

    internal static string VersionMismatch(long version, long expected) =>
        string.Format(CultureInfo.InvariantCulture, "content version {0}, expected {1}", version, expected);

    public void Dispose()
    {
        _cipher.Dispose();
        _signature.Dispose();
    }

    private void Complete()
    {
        if (_expectedLength != UnknownLength && _received != _expectedLength)
        {
            Fail(LengthMismatch(_received, _expectedLength).Cause);
            return;
        }
        if (_received == 0)
        {
            Fail("empty file");
            return;
        }
        if (_carryLength != BlockSize)
        {
            Fail(DoesNotDecrypt);
            return;
        }
        int last;
        try
        {
            last = _cipher.DecryptEcb(_carry, _plain, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            Fail(DoesNotDecrypt);
            return;
        }
        TakePlain(_plain.AsSpan(0, last));
        if (Cause != null) return;

        if (_headerLength < BundleHeader.Size)
        {
            Fail(ShortHeaderCause(_header.AsSpan(0, _headerLength)));
            return;
        }
        using (var key = TrustedBundleKey.Create())
        {
            if (!_signature.Verify(key))
            {
                Fail(BadSignature);
                return;
            }
        }
        if (_expectedVersion is { } expected && _parsedHeader.ContentVersion != expected)
            Fail(VersionMismatch(_parsedHeader.ContentVersion, expected));
    }

    private void DecryptBlocks(ReadOnlySpan<byte> blocks)
    {
        int length = _cipher.DecryptEcb(blocks, _plain, PaddingMode.None);
        TakePlain(_plain.AsSpan(0, length));
    }

    private void TakePlain(ReadOnlySpan<byte> plain)
    {
        if (_headerLength < BundleHeader.Size)
        {
            int take = Math.Min(plain.Length, BundleHeader.Size - _headerLength);
            plain[..take].CopyTo(_header.AsSpan(_headerLength));
            _headerLength += take;
            if (_headerLength == BundleHeader.Size && !CheckHeader()) return;
        }
        _signature.Append(plain);
    }

    private bool CheckHeader()
    {
        // The magic is the check on the key: bytes that are not a bundle under it do not decrypt.
        if (!BundleHeader.TryRead(_header, out _parsedHeader)) return Fail(DoesNotDecrypt);
        if (_parsedHeader.Problem is { } problem) return Fail(problem);
        if (!_parsedHeader.IsSigned) return Fail("not signed");
        return true;
    }

    private bool Fail(string cause)
    {
        Cause = cause;
        return false;
    }
}
