namespace Tarnik.Testing;

/// <summary>Damage done to a file on disk while a process may hold it open, as a failing disk or another program would.</summary>
public static class FileFaults
{
    /// <summary>Inverts the byte at <paramref name="offset"/> of the file at <paramref name="path"/>.</summary>
    public static void FlipByte(string path, long offset)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        file.Position = offset;
        int value = file.ReadByte();
        file.Position = offset;
        file.WriteByte((byte)~value);
    }
}
