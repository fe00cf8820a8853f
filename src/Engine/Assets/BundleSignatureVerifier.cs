using System.Security.Cryptography;

namespace Tarnik.Engine.Assets;

/// <summary>
/// Verifies the signature of a bundle file that is fed in order, a chunk at a time, so that a
/// large file is never held: the content is hashed as it passes and only the last
/// <see cref="BundleFormat.SignatureSize"/> bytes, which may be the signature, are kept.
/// </summary>
public sealed class BundleSignatureVerifier : IDisposable
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] _tail = new byte[BundleFormat.SignatureSize];
    private int _tailLength;

    /// <summary>Bytes fed so far.</summary>
    public long Length { get; private set; }

    /// <summary>Feeds the next bytes of the file.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        Length += bytes.Length;
        int kept = _tailLength + bytes.Length - _tail.Length;
        if (kept > 0)
        {
            // Everything but the last signature-sized stretch is content: hash what leaves the tail.
            int fromTail = Math.Min(kept, _tailLength);
            _hash.AppendData(_tail.AsSpan(0, fromTail));
            _hash.AppendData(bytes[..(kept - fromTail)]);
            _tail.AsSpan(fromTail, _tailLength - fromTail).CopyTo(_tail);
            _tailLength -= fromTail;
            bytes = bytes[(kept - fromTail)..];
        }
        bytes.CopyTo(_tail.AsSpan(_tailLength));
        _tailLength += bytes.Length;
    }

    /// <summary>
    /// After the last byte: true when the file ends with a signature of everything before it that
    /// verifies against <paramref name="publicKey"/>. Whether the file is meant to be signed is
    /// for its header to say (<see cref="BundleHeader.IsSigned"/>).
    /// </summary>
    public bool Verify(ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (Length < BundleFormat.HeaderSize + BundleFormat.SignatureSize) return false;
        return AssetBundle.VerifyContentHash(publicKey, _hash.GetCurrentHash(), _tail);
    }

    /// <summary>After the last byte: the SHA-256 of everything before the last <see cref="BundleFormat.SignatureSize"/> bytes.</summary>
    internal byte[] ContentHash() => _hash.GetCurrentHash();

    /// <summary>After the last byte: the last <see cref="BundleFormat.SignatureSize"/> bytes, which a signed file's signature is.</summary>
    internal byte[] Signature() => _tail.AsSpan(0, _tailLength).ToArray();

    public void Dispose() => _hash.Dispose();
}
