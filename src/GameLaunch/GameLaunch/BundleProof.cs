using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Tarnik.Engine.Assets;

namespace Tarnik.GameLaunch;

/// <summary>
/// What a <see cref="BundleProof"/> found: proven, or the cause why not. A proof that kept the
/// bundle's content gives it with the proven result, to open the file as a bundle.
/// </summary>
internal readonly record struct BundleProofResult(string Cause, ProvenBundle Content = null)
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
/// nor the main thread and may be fed from any thread (one at a time). The decrypted bytes are
/// hashed for the signature on a worker and, when the content is kept, for the block hashes of a
/// file-backed bundle on another (<see cref="PlainChunkWorkers"/>).
/// </summary>
/// <remarks>
/// A cause found early stands, so that a caller can stop at the first bad chunk; a caller that
/// knows the whole length before the bytes (a file, a Content-Length) compares it first.
/// </remarks>
internal sealed class BundleProof : IDisposable
{
    /// <summary>No expected length: the other checks decide.</summary>
    public const long UnknownLength = -1;

    private const int ChunkSize = PlainChunkWorkers.ChunkSize;
    private const int BlockSize = 16;
    internal const string DoesNotDecrypt = "does not decrypt with the bundle key";
    internal const string BadSignature = "signature does not verify against the trusted key";

    private readonly long? _expectedVersion;
    private readonly long _expectedLength;
    private readonly Aes _cipher;
    private readonly BundleSignatureVerifier _signature = new();
    private readonly BundleContentHasher _content;
    private readonly PlainChunkWorkers _workers;
    // The last ciphertext block is held back until the end: only it carries the padding.
    private readonly byte[] _carry = new byte[BlockSize];
    private readonly byte[] _header = new byte[BundleHeader.Size];
    private int _carryLength;
    private int _headerLength;
    private BundleHeader _parsedHeader;
    private long _received;
    private bool _handedOver;
    private bool _disposed;

    /// <param name="expectedVersion">The announced content version; null when none is announced.</param>
    /// <param name="expectedLength">The announced length of the encrypted file, or <see cref="UnknownLength"/>.</param>
    /// <param name="keepContent">
    /// Keep what a file-backed bundle needs (<see cref="BundleContentHasher"/>: the index, the block
    /// hashes, the assets a start needs at once) and give it with the proven result.
    /// </param>
    public BundleProof(long? expectedVersion, long expectedLength = UnknownLength, bool keepContent = false)
    {
        _expectedVersion = expectedVersion;
        _expectedLength = expectedLength;
        _cipher = Aes.Create();
        _cipher.Key = Encoding.UTF8.GetBytes(GameBaseSetting.FileCryptKey);
        if (!keepContent)
        {
            _workers = new PlainChunkWorkers(_signature.Append);
            return;
        }
        _content = new BundleContentHasher(expectedLength == UnknownLength ? null : expectedLength, ContentLayout.IsNeededAtStart);
        _workers = new PlainChunkWorkers(_signature.Append, _content.Append);
    }

    /// <summary>Why the bytes fed so far cannot be proven; null while nothing is wrong yet.</summary>
    public string Cause
    {
        get
        {
            // The index's caps are checked on a worker; a refusal found there stands like any early cause.
            if (_cause == null && _content?.Cause is { } refused) _cause = refused;
            return _cause;
        }
        private set => _cause = value;
    }

    private string _cause;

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
        var plain = _workers.Rent();
        int filled = 0;
        if (_carryLength > 0)
        {
            int fill = BlockSize - _carryLength;
            encrypted[..fill].CopyTo(_carry.AsSpan(_carryLength));
            encrypted = encrypted[fill..];
            filled = _cipher.DecryptEcb(_carry, plain, PaddingMode.None);
            decryptable -= BlockSize;
        }
        while (decryptable > 0)
        {
            if (filled == ChunkSize)
            {
                if (!TakePlain(plain, filled)) return false;
                plain = _workers.Rent();
                filled = 0;
            }
            int length = (int)Math.Min(decryptable, ChunkSize - filled);
            filled += _cipher.DecryptEcb(encrypted[..length], plain.AsSpan(filled), PaddingMode.None);
            encrypted = encrypted[length..];
            decryptable -= length;
        }
        if (!TakePlain(plain, filled)) return false;
        encrypted.CopyTo(_carry);
        _carryLength = encrypted.Length;
        return Cause == null;
    }

    /// <summary>
    /// After the last byte: whether everything fed is the announced version's bundle, with the
    /// content when it was kept. Waits for the workers.
    /// </summary>
    public BundleProofResult Finish()
    {
        if (Cause == null) Complete();
        _workers.Complete();
        if (Cause != null) return new BundleProofResult(Cause);
        if (_content == null) return BundleProofResult.Proven;
        _handedOver = true;
        return new BundleProofResult(null, new ProvenBundle(_content, _signature));
    }

    /// <summary>
    /// Proves the encrypted bundle file at <paramref name="path"/>, reading it a chunk at a time;
    /// a proven result has the content to open it as a file-backed bundle.
    /// </summary>
    /// <param name="fileHash">When given, it is fed every byte read, so that the file's own hash comes from the same pass.</param>
    public static BundleProofResult ProveFile(string path, long? expectedVersion, long expectedLength = UnknownLength,
        IncrementalHash fileHash = null)
    {
        SafeFileHandle file;
        try
        {
            if (!File.Exists(path)) return new BundleProofResult("file missing");
            file = ProvenBundle.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new BundleProofResult("cannot be read: " + e.Message);
        }
        using (file) return ProveFile(file, expectedVersion, expectedLength, fileHash);
    }

    /// <summary>Proves the encrypted bundle file open at <paramref name="file"/>, reading it from its start a chunk at a time.</summary>
    public static BundleProofResult ProveFile(SafeFileHandle file, long? expectedVersion, long expectedLength, IncrementalHash fileHash = null)
    {
        try
        {
            long length = RandomAccess.GetLength(file);
            // A file of another length is told as such, whatever its first bytes are.
            if (expectedLength != UnknownLength && length != expectedLength) return LengthMismatch(length, expectedLength);
            using var proof = new BundleProof(expectedVersion, length, keepContent: true);
            var buffer = new byte[ChunkSize];
            int read;
            for (long at = 0; (read = RandomAccess.Read(file, buffer, at)) > 0; at += read)
            {
                fileHash?.AppendData(buffer, 0, read);
                if (!proof.Append(buffer.AsSpan(0, read))) break;
            }
            return proof.Finish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new BundleProofResult("cannot be read: " + e.Message);
        }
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
        if (_disposed) return;
        _disposed = true;
        _workers.Dispose();
        _cipher.Dispose();
        // Content handed over with a proven result is the result's to dispose.
        if (_handedOver) return;
        _signature.Dispose();
        _content?.Dispose();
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
        var plain = _workers.Rent();
        int last;
        try
        {
            last = _cipher.DecryptEcb(_carry, plain, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            _workers.Return(plain);
            Fail(DoesNotDecrypt);
            return;
        }
        if (!TakePlain(plain, last)) return;
        // Both hashes have every byte once the workers are done.
        _workers.Complete();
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

    /// <summary>Checks the header in the first plain bytes, then hands the chunk to the workers; false once the bytes cannot be proven.</summary>
    private bool TakePlain(byte[] chunk, int length)
    {
        if (_headerLength < BundleHeader.Size)
        {
            int take = Math.Min(length, BundleHeader.Size - _headerLength);
            chunk.AsSpan(0, take).CopyTo(_header.AsSpan(_headerLength));
            _headerLength += take;
            if (_headerLength == BundleHeader.Size && !CheckHeader())
            {
                _workers.Return(chunk);
                return false;
            }
        }
        if (length == 0) _workers.Return(chunk);
        else _workers.Post(chunk, length);
        return true;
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
