using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarnik.Engine;

/// <summary>
/// Makes file changes survive a power cut: a file's content, then the folder entry that names it.
/// A file becomes durable when its content is flushed before it is moved into place and the
/// folder is flushed after.
/// </summary>
public static partial class DurableFile
{
    private const int ENOSPC = 28;
    private const int EDQUOT_Linux = 122;
    private const int EDQUOT_Mac = 69;
    private const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    private const int ERROR_DISK_FULL = unchecked((int)0x80070070);
    private const int EINVAL = 22;
    private const int ERROR_SHARING_VIOLATION = unchecked((int)0x80070020);
    private const int EWOULDBLOCK_Linux = 11;
    private const int EWOULDBLOCK_Mac = 35;
    private const uint SYNC_FILE_RANGE_WRITE = 2;

    /// <summary>Flushes the content of the file at <paramref name="path"/> to the disk.</summary>
    /// <exception cref="IOException">The file cannot be opened or flushed.</exception>
    public static void Flush(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Flushes the folder at <paramref name="path"/>, so that files created, moved or deleted in it
    /// stay so. On Windows a move is already durable and nothing is done.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be opened or flushed.</exception>
    public static void FlushFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(path, 0 /* O_RDONLY */);
        if (fd < 0) throw LastError("open", path);
        try
        {
            // Some file systems cannot flush a folder (EINVAL); nothing more can be done there.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() != EINVAL) throw LastError("fsync", path);
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>
    /// Asks the system to start writing <paramref name="count"/> bytes at <paramref name="offset"/>
    /// of the file to the disk without waiting for them, so that a later flush has less to wait for.
    /// Only Linux has such a call; elsewhere, and where it fails, nothing is done.
    /// </summary>
    public static void StartWriteback(SafeFileHandle file, long offset, long count)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!OperatingSystem.IsLinux()) return;
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            SyncFileRange((int)file.DangerousGetHandle(), offset, count, SYNC_FILE_RANGE_WRITE);
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    /// <summary>
    /// Moves the flushed file <paramref name="source"/> to <paramref name="destination"/>, replacing
    /// a file there, and flushes the folders of both names.
    /// </summary>
    public static void Move(string source, string destination)
    {
        File.Move(source, destination, overwrite: true);
        string to = Path.GetDirectoryName(Path.GetFullPath(destination));
        string from = Path.GetDirectoryName(Path.GetFullPath(source));
        FlushFolder(to);
        if (!string.Equals(from, to, StringComparison.Ordinal)) FlushFolder(from);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file <paramref name="path"/> so that it either stands
    /// whole or not at all: under a temporary name (<paramref name="path"/> + ".tmp"), flushed,
    /// moved into place, folder flushed.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        Move(temporary, path);
    }

    /// <summary>
    /// True when <paramref name="e"/> says another process holds the file open exclusively
    /// (<see cref="FileShare.None"/>, a lock the system drops when that process ends).
    /// </summary>
    public static bool IsLockedElsewhere(IOException e) => e.HResult switch
    {
        ERROR_SHARING_VIOLATION => OperatingSystem.IsWindows(),
        EWOULDBLOCK_Linux => OperatingSystem.IsLinux(),
        EWOULDBLOCK_Mac => OperatingSystem.IsMacOS(),
        _ => false,
    };

    /// <summary>
    /// What a failed write of <paramref name="path"/> tells the player: "Disk full while writing PATH"
    /// when the volume is full, else "Cannot write PATH: " and the error's message.
    /// </summary>
    public static string WriteFailureText(string path, Exception e) =>
        e is IOException io && IsDiskFull(io) ? "Disk full while writing " + path : "Cannot write " + path + ": " + e.Message;

    /// <summary>True when <paramref name="e"/> says the volume (or the user's quota) is full.</summary>
    public static bool IsDiskFull(IOException e) => e.HResult switch
    {
        ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL => OperatingSystem.IsWindows(),
        ENOSPC => !OperatingSystem.IsWindows(),
        EDQUOT_Linux => OperatingSystem.IsLinux(),
        EDQUOT_Mac => OperatingSystem.IsMacOS(),
        _ => false,
    };

    private static IOException LastError(string call, string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"{call} of {path} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "sync_file_range")]
    private static partial int SyncFileRange(int fd, long offset, long count, uint flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
