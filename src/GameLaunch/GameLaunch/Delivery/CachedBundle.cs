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
    /// Reads the cached bundle at <paramref name="path"/> once, decrypts it in place and proves it
    /// on those bytes, on a worker thread: its length, its format, its signature against the trusted
    /// key (which the bundle then remembers, so loading its assemblies hashes nothing again) and its
    /// content version. The causes are those of <see cref="BundleProof"/>.
    /// </summary>
    /// <param name="expectedLength">hfSize when announced, else <see cref="BundleProof.UnknownLength"/>.</param>
    public static Task<CachedBundle> LoadAsync(string path, long version, long expectedLength) =>
        Task.Run(() =>
        {
            // A key object of the worker's own: they are not shared between threads.
            using var key = TrustedBundleKey.Create();
            return Load(path, version, expectedLength, key);
        });

    internal static CachedBundle Load(string path, long version, long expectedLength, ECDsa trustedKey)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return Refused("file missing");
            long length = new FileInfo(path).Length;
            if (expectedLength != BundleProof.UnknownLength && length != expectedLength)
                return Refused(BundleProof.LengthMismatch(length, expectedLength).Cause);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused("cannot be read: " + e.Message);
        }
        if (bytes.Length == 0) return Refused("empty file");
        int plainLength;
        try
        {
            plainLength = Utility.DecryptInPlace(bytes, GameBaseSetting.FileCryptKey);
        }
        catch (CryptographicException)
        {
            return Refused(BundleProof.DoesNotDecrypt);
        }
        var plain = bytes.AsMemory(0, plainLength);
        if (plainLength < BundleHeader.Size) return Refused(BundleProof.ShortHeaderCause(plain.Span));
        // The magic is the check on the key: bytes that are not a bundle under it do not decrypt.
        if (!BundleHeader.TryRead(plain.Span, out var header)) return Refused(BundleProof.DoesNotDecrypt);
        if (header.Problem is { } problem) return Refused(problem);
        if (!header.IsSigned) return Refused("not signed");
        var bundle = AssetBundle.LoadFromMemory(plain);
        if (!(bundle?.VerifySignature(trustedKey) ?? SignatureVerifies(plain.Span, trustedKey))) return Refused(BundleProof.BadSignature);
        if (header.ContentVersion != version) return Refused(BundleProof.VersionMismatch(header.ContentVersion, version));
        return new CachedBundle(bundle, null);
    }

    // Only for bytes that are no readable bundle: whether they are damaged or were signed so.
    private static bool SignatureVerifies(ReadOnlySpan<byte> plain, ECDsa trustedKey)
    {
        using var verifier = new BundleSignatureVerifier();
        verifier.Append(plain);
        return verifier.Verify(trustedKey);
    }

    private static CachedBundle Refused(string cause) => new(null, cause);
}
