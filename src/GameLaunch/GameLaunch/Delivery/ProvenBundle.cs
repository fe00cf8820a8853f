using System.Text;
using Microsoft.Win32.SafeHandles;
using Tarnik.Engine.Assets;

namespace Tarnik.GameLaunch;

/// <summary>
/// What the proof of a bundle file kept instead of its bytes: its index, its block hashes, the
/// assets a start needs at once and the signature's hash. <see cref="Open"/> makes the file a
/// bundle whose later reads are checked against them; it is opened once.
/// </summary>
internal sealed class ProvenBundle : IDisposable
{
    private readonly BundleContentHasher _content;
    private readonly BundleSignatureVerifier _signature;

    public ProvenBundle(BundleContentHasher content, BundleSignatureVerifier signature)
    {
        _content = content;
        _signature = signature;
    }

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/> for reading, shared for reading and for
    /// deletion: the cache may be emptied, or the file moved, while a running game still reads it.
    /// </summary>
    public static SafeFileHandle OpenFile(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);

    /// <summary>
    /// The file-backed bundle of <paramref name="file"/>, the file that was proven, which the bundle
    /// then owns; null when its index does not make a bundle (the start tells that it is damaged).
    /// </summary>
    public AssetBundle Open(SafeFileHandle file, string path)
    {
        try
        {
            return _content.Open(file, path, Encoding.UTF8.GetBytes(GameBaseSetting.FileCryptKey), _signature);
        }
        finally
        {
            Dispose();
        }
    }

    /// <inheritdoc cref="Open(SafeFileHandle, string)"/>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public AssetBundle Open(string path) => Open(OpenFile(path), path);

    public void Dispose()
    {
        _content.Dispose();
        _signature.Dispose();
    }
}
