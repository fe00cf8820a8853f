using Tarnik.Engine;

namespace Tarnik.Content;

/// <summary>
/// Files written to a staging folder first and moved into place only when all of them were
/// written, so that a failure leaves no half-written output. Disposing without
/// <see cref="Commit"/> removes the staging folder.
/// </summary>
public sealed class StagedOutput : IDisposable
{
    private readonly string _stagingRoot;
    private readonly List<(string Staged, string Final)> _files = new();
    private bool _committed;

    /// <param name="anchor">A folder beside the outputs; the staging folder is made there so that moves stay on one volume.</param>
    public StagedOutput(string anchor)
    {
        var parent = StagingParent(anchor);
        Directory.CreateDirectory(parent);
        _stagingRoot = Path.Combine(parent, StagingPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_stagingRoot);
    }

    private const string StagingPrefix = ".tncontent-";

    /// <summary>
    /// Removes the staging folders that runs ended before their commit (killed, say) left beside
    /// <paramref name="anchor"/>. Call it only while no other run can be staging there.
    /// </summary>
    public static void RemoveLeftovers(string anchor)
    {
        var parent = StagingParent(anchor);
        if (!Directory.Exists(parent)) return;
        foreach (var folder in Directory.GetDirectories(parent, StagingPrefix + "*"))
            Directory.Delete(folder, recursive: true);
    }

    private static string StagingParent(string anchor) =>
        Path.GetDirectoryName(Path.GetFullPath(anchor).TrimEnd(Path.DirectorySeparatorChar)) ?? Path.GetTempPath();

    /// <summary>Opens a staged file that replaces <paramref name="finalPath"/> on commit.</summary>
    public FileStream Create(string finalPath)
    {
        var staged = Path.Combine(_stagingRoot, _files.Count.ToString());
        _files.Add((staged, Path.GetFullPath(finalPath)));
        return new FileStream(staged, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 20);
    }

    /// <summary>Stages <paramref name="bytes"/> as the new content of <paramref name="finalPath"/>.</summary>
    public void Write(string finalPath, ReadOnlySpan<byte> bytes)
    {
        using var stream = Create(finalPath);
        stream.Write(bytes);
    }

    /// <summary>
    /// Moves every staged file into place, in the order they were staged. Each is flushed to the
    /// disk before its move and each move is flushed before the next, so after a power cut a file
    /// in place is whole, and one staged later (hybrid.bin) names only files that are.
    /// </summary>
    public void Commit()
    {
        foreach (var (staged, final) in _files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(final)!);
            DurableFile.Flush(staged);
            DurableFile.Move(staged, final);
        }
        _committed = true;
        Dispose();
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_stagingRoot)) Directory.Delete(_stagingRoot, recursive: true);
        }
        catch (IOException) when (!_committed)
        {
            // A staging folder that cannot be removed holds only unpublished data.
        }
    }
}
