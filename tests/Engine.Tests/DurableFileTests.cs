/*
 * Checks DurableFile's replacing write, its flush and move, and its recognition of a full disk,
 * using real files. Each test instance works in its own temporary folder, which Dispose removes.
 */
using Xunit;

namespace Tarnik.Engine.Tests;

public sealed class DurableFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("durable").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void WriteAllBytesReplacesTheFileAndLeavesNoTemporary()
    {
        string mark = Path.Combine(_folder, "hybridMark_7.mark");
        // The old content is longer than the new, so overwriting without truncating would leave
        // bytes behind and fail the comparison.
        File.WriteAllBytes(mark, [9, 9, 9, 9]);

        DurableFile.WriteAllBytes(mark, [1, 2]);

        Assert.Equal([1, 2], File.ReadAllBytes(mark));
        Assert.Equal([mark], Directory.GetFiles(_folder));
    }

    [Fact]
    public void MoveAcrossFoldersFlushesAndReplaces()
    {
        string temp = Directory.CreateDirectory(Path.Combine(_folder, "DownloadTemp")).FullName;
        string cache = Directory.CreateDirectory(Path.Combine(_folder, "hf")).FullName;
        string part = Path.Combine(temp, "hf.ab.part");
        string bundle = Path.Combine(cache, "hf.ab");
        File.WriteAllBytes(part, [1, 2, 3]);
        File.WriteAllBytes(bundle, [0]);

        // Flush comes first, while the part file still has this path; after the move it would
        // raise FileNotFoundException.
        DurableFile.Flush(part);
        DurableFile.Move(part, bundle);

        Assert.False(File.Exists(part));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(bundle));
    }

    [Fact]
    public void FlushingWhatIsMissingRaises()
    {
        string missing = Path.Combine(_folder, "missing");
        Assert.Throws<FileNotFoundException>(() => DurableFile.Flush(missing));
        // The folder flush is expected to raise only outside Windows.
        if (!OperatingSystem.IsWindows()) Assert.ThrowsAny<IOException>(() => DurableFile.FlushFolder(missing));
    }

    [Theory]
    [InlineData(28, true)]   // ENOSPC
    [InlineData(122, true)]  // EDQUOT
    [InlineData(13, false)]  // EACCES
    [InlineData(5, false)]   // EIO
    public void DiskFullIsTold(int errno, bool full)
    {
        // The numbers are Linux error codes, passed as the exception's HResult, so the cases mean
        // nothing on other systems.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(full, DurableFile.IsDiskFull(new IOException("write", errno)));
    }
}
