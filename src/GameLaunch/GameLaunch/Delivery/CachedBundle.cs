using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Tarnik.Engine.Assets;

namespace Tarnik.GameLaunch;

/// <summary>
/// A cached bundle proven for its start: <see cref="Bundle"/> is set when <see cref="Cause"/>
/// is null. A bundle whose signature verified but whose index does not read is null without a
/// cause; its start then tells that it is damaged.
/// </summary>
internal readonly record struct CachedBundle(AssetBundle Bundle, string Cause)
{
    /// <summary>
    /// Reads the cached bundle at <paramref name="path"/> once, a chunk at a time, and proves it on
    /// those bytes, on a worker thread: its length, its format, its signature against the trusted
    /// key and its content version; and, when hfSha256 is announced, that the file's SHA-256 is that,
    /// from the same read, so a bundle republished under the same version replaces the cached one.
    /// The causes are those of <see cref="BundleProof"/>, and "SHA-256 differs from the announced
    /// hfSha256". The proven bundle keeps the file open and reads each asset when it is loaded,
    /// checked against the hashes taken in that read; the assemblies and the start object are in memory.
    /// </summary>
    /// <param name="version">The announced content version; null when none is announced.</param>
    /// <param name="expectedLength">hfSize when announced, else <see cref="BundleProof.UnknownLength"/>.</param>
    /// <param name="expectedSha256">hfSha256 when announced, else null.</param>
    public static Task<CachedBundle> LoadAsync(string path, long? version, long expectedLength, string expectedSha256 = null) =>
        Task.Run(() => Load(path, version, expectedLength, expectedSha256));

    internal static CachedBundle Load(string path, long? version, long expectedLength, string expectedSha256 = null)
    {
        SafeFileHandle file;
        long length;
        try
        {
            if (!File.Exists(path)) return Refused("file missing");
            file = ProvenBundle.OpenFile(path);
            length = RandomAccess.GetLength(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused("cannot be read: " + e.Message);
        }
        using var fileHash = string.IsNullOrEmpty(expectedSha256) ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The length is told first, whatever the bytes are.
        var proof = expectedLength != BundleProof.UnknownLength && length != expectedLength
            ? BundleProof.LengthMismatch(length, expectedLength)
            : BundleProof.ProveFile(file, version, expectedLength, fileHash);
        string cause = proof.Cause;
        if (cause == null && fileHash != null
            && !string.Equals(Convert.ToHexStringLower(fileHash.GetHashAndReset()), expectedSha256, StringComparison.OrdinalIgnoreCase))
            cause = BundleDownload.HashDiffers;
        if (cause != null)
        {
            proof.Content?.Dispose();
            file.Dispose();
            return Refused(cause);
        }
        // The very handle the proof read: the bundle reads the bytes that were proven.
        return new CachedBundle(proof.Content.Open(file, path), null);
    }

    private static CachedBundle Refused(string cause) => new(null, cause);
}
