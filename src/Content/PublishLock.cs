using Tarnik.Engine;

namespace Tarnik.Content;

/// <summary>
/// The lock of a content root, held while a version is compared with what is published there and
/// written, so that two publishes to one root neither interleave their files nor both take one
/// version number. It is the exclusive open of <see cref="FileName"/> in the root, which the
/// system releases when the process ends, killed or not.
/// </summary>
internal sealed class PublishLock : IDisposable
{
    /// <summary>Name of the lock file in the content root; it stays there, empty.</summary>
    public const string FileName = ".tncontent.lock";

    private readonly FileStream _file;

    private PublishLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="root"/>, creating the folder, and waits while another publish holds it.</summary>
    public static PublishLock Acquire(string root, IProgress<string> progress)
    {
        Directory.CreateDirectory(root);
        string path = Path.Combine(root, FileName);
        bool waiting = false;
        while (true)
        {
            try
            {
                return new PublishLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
            }
            catch (IOException e) when (DurableFile.IsLockedElsewhere(e))
            {
                if (!waiting) progress?.Report($"waiting for another publish to {root} to finish");
                waiting = true;
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
