using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// Keeps one process at a time downloading into a download folder: an open file "hf.ab.lock" that
/// no other may open while it is held, deleted when it is released.
/// </summary>
internal sealed class DownloadLock : IDisposable
{
    public const string FileName = ContentLayout.HotUpdateBundleFileName + ".lock";

    private readonly FileStream _file;

    private DownloadLock(FileStream file) => _file = file;

    /// <summary>
    /// The lock of <paramref name="folder"/>, or null with the cause: another process holds it
    /// ("Another process is downloading into FOLDER"), or the lock file cannot be written
    /// (<paramref name="diskFull"/> when the volume is full).
    /// </summary>
    public static DownloadLock TryTake(string folder, out string cause, out bool diskFull)
    {
        string path = folder + "/" + FileName;
        cause = null;
        diskFull = false;
        try
        {
            return new DownloadLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose));
        }
        catch (IOException e) when (DurableFile.IsLockedElsewhere(e))
        {
            cause = "Another process is downloading into " + folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diskFull = e is IOException io && DurableFile.IsDiskFull(io);
            cause = DurableFile.WriteFailureText(path, e);
        }
        return null;
    }

    public void Dispose() => _file.Dispose();
}
