namespace Tarnik.GameLaunch;

/// <summary>Proves a bundle file on the thread pool, so the frames go on meanwhile.</summary>
internal static class BundleFileProof
{
    /// <summary>
    /// <see cref="BundleProof.ProveFile"/> on a worker thread; awaited from the main thread, the
    /// caller resumes there through its synchronization context.
    /// </summary>
    public static Task<BundleProofResult> ProveAsync(string path, long version, long expectedLength) =>
        Task.Run(() => BundleProof.ProveFile(path, version, expectedLength));
}
