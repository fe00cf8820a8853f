using Tarnik.Testing;

namespace Tarnik.Bench.Delivery;

/// <summary>
/// The sample published as version 1 with a data asset of random bytes (none for 0 MB), in a
/// fresh content folder, with fresh Player data folders on request.
/// </summary>
internal sealed class PublishedContent : IDisposable
{
    private int _dataFolders;

    public PublishedContent(int assetMegabytes)
    {
        Setup = new ContentSetup();
        if (assetMegabytes == 0)
        {
            Setup.Publish(1);
        }
        else
        {
            string asset = Path.Combine(Setup.Root, "random.bin");
            WriteRandom(asset, assetMegabytes * 1_000_000L);
            Setup.Publish(1, extraAssets: [("Assets/Data/random.bin", asset)]);
            File.Delete(asset);
        }
        BundleBytes = new FileInfo(Path.Combine(Setup.ContentRoot, BundleServer.BundlePath.TrimStart('/'))).Length;
    }

    public ContentSetup Setup { get; }

    /// <summary>Length of the encrypted bundle as served.</summary>
    public long BundleBytes { get; }

    public string ContentRoot => Setup.ContentRoot;

    /// <summary>A path for a new, empty Player data folder (or a scratch file) beside the content.</summary>
    public string NewPath(string name) => Path.Combine(Setup.Root, name + "-" + Interlocked.Increment(ref _dataFolders));

    public static void Delete(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
    }

    /// <summary>Writes <paramref name="bytes"/> random bytes, a megabyte at a time.</summary>
    public static void WriteRandom(string path, long bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        var chunk = new byte[1_000_000];
        for (long left = bytes; left > 0; left -= chunk.Length)
        {
            Random.Shared.NextBytes(chunk);
            file.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
    }

    public void Dispose() => Setup.Dispose();
}
