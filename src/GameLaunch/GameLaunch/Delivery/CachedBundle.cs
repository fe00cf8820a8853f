using System.Security.Cryptography;
using Tarnik.Engine.Assets;

namespace Tarnik.GameLaunch;

/// <summary>
/// A cached bundle read and proven for its start: <see cref="Bundle"/> is set when <see cref="Cause"/>
/// is null. A bundle whose signature verified but whose index does not read is null without a
/// cause; its start then tells that it is damaged.
/// </summary>
internal readonly record struct CachedBundle(AssetBundle Bundle, string Cause)
{
    /// <summary>
    /// Reads the cached bundle at <paramref name="path"/> once, decrypting it in place and hashing
    /// its signature chunk by chunk (<see cref="DecryptingBundleReader"/>), and proves it on those
    /// bytes, on a worker thread: its length, its format, its signature against the trusted
    /// key (which the bundle then remembers, so loading its assemblies hashes nothing again) and its
    /// content version; and, when hfSha256 is announced, that the file's SHA-256 is that, from the same
    /// read, so a bundle republished under the same version replaces the cached one. The causes are
    /// those of <see cref="BundleProof"/>, and "SHA-256 differs from the announced hfSha256".
    /// </summary>
    /// <param name="expectedLength">hfSize when announced, else <see cref="BundleProof.UnknownLength"/>.</param>
    /// <param name="expectedSha256">hfSha256 when announced, else null.</param>
    public static Task<CachedBundle> LoadAsync(string path, long version, long expectedLength, string expectedSha256 = null) =>
        Task.Run(() =>
        {
            // A key object of the worker's own: they are not shared between threads.
            using var key = TrustedBundleKey.Create();
            return Load(path, version, expectedLength, key, expectedSha256);
        });

    internal static CachedBundle Load(string path, long version, long expectedLength, ECDsa trustedKey, string expectedSha256 = null)
    {
        HashedBundleBuffer buffer;
        using var fileHash = string.IsNullOrEmpty(expectedSha256) ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            if (!File.Exists(path)) return Refused("file missing");
            long length = new FileInfo(path).Length;
            if (expectedLength != BundleProof.UnknownLength && length != expectedLength)
                return Refused(BundleProof.LengthMismatch(length, expectedLength).Cause);
            if (length == 0) return Refused("empty file");
            buffer = DecryptingBundleReader.Read(path, fileHash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused("cannot be read: " + e.Message);
        }
        catch (CryptographicException)
        {
            return Refused(BundleProof.DoesNotDecrypt);
        }
        using (buffer)
        {
            if (fileHash != null && !string.Equals(Convert.ToHexStringLower(fileHash.GetHashAndReset()), expectedSha256, StringComparison.OrdinalIgnoreCase))
                return Refused(BundleDownload.HashDiffers);
            return Prove(buffer, version, trustedKey);
        }
    }

    private static CachedBundle Prove(HashedBundleBuffer buffer, long version, ECDsa trustedKey)
    {
        var plain = buffer.Finished.Span;
        if (plain.Length < BundleHeader.Size) return Refused(BundleProof.ShortHeaderCause(plain));
        // The magic is the check on the key: bytes that are not a bundle under it do not decrypt.
        if (!BundleHeader.TryRead(plain, out var header)) return Refused(BundleProof.DoesNotDecrypt);
        if (header.Problem is { } problem) return Refused(problem);
        if (!header.IsSigned) return Refused("not signed");
        // The signature is hashed over these very bytes as they were decrypted; the bundle keeps them.
        var bundle = buffer.Load(trustedKey, out bool signatureVerifies);
        if (!signatureVerifies) return Refused(BundleProof.BadSignature);
        if (header.ContentVersion != version) return Refused(BundleProof.VersionMismatch(header.ContentVersion, version));
        return new CachedBundle(bundle, null);
    }

    private static CachedBundle Refused(string cause) => new(null, cause);
}
