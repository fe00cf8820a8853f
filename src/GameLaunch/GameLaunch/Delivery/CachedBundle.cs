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
    /// key and its content version (the causes are those of <see cref="BundleProof"/>). The proven
    /// bundle keeps the file open and reads each asset when it is loaded, checked against the
    /// hashes taken in that read; the assemblies and the start object are in memory.
    /// </summary>
    /// <param name="version">The announced content version; null when none is announced.</param>
    /// <param name="expectedLength">hfSize when announced, else <see cref="BundleProof.UnknownLength"/>.</param>
    public static Task<CachedBundle> LoadAsync(string path, long? version, long expectedLength) =>
        Task.Run(() => Load(path, version, expectedLength));

    internal static CachedBundle Load(string path, long? version, long expectedLength)
    {
        SafeFileHandle file;
        try
        {
            if (!File.Exists(path)) return Refused("file missing");
            file = ProvenBundle.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused("cannot be read: " + e.Message);
        }
        var proof = BundleProof.ProveFile(file, version, expectedLength);
        if (!proof.IsProven)
        {
            file.Dispose();
            return Refused(proof.Cause);
        }
        // The very handle the proof read: the bundle reads the bytes that were proven.
        return new CachedBundle(proof.Content.Open(file, path), null);
    }

    private static CachedBundle Refused(string cause) => new(null, cause);
}
