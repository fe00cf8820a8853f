using System.Globalization;

namespace Tarnik.GameLaunch;

/// <summary>Whether a folder's volume has room for a download.</summary>
internal static class FreeSpace
{
    private const double Megabyte = 1 << 20;

    /// <summary>Free bytes of the volume holding a folder; tests replace it to stage a full disk.</summary>
    internal static Func<string, long> FreeBytesOf { get; set; } = folder => new DriveInfo(VolumePath(folder)).AvailableFreeSpace;

    /// <summary>
    /// What names the volume of <paramref name="folder"/>: its drive on Windows; elsewhere the folder
    /// itself, or its nearest existing parent, since a volume can be mounted anywhere below "/".
    /// </summary>
    internal static string VolumePath(string folder)
    {
        string path = Path.GetFullPath(folder);
        if (OperatingSystem.IsWindows()) return Path.GetPathRoot(path)!;
        while (!Directory.Exists(path) && Path.GetDirectoryName(path) is { } parent) path = parent;
        return path;
    }

    /// <summary>
    /// Bytes a download needs free: <paramref name="toWrite"/> and the margin. A sum that does not fit
    /// in a long is <see cref="long.MaxValue"/>, which no volume has.
    /// </summary>
    public static long Needed(long toWrite, long margin)
    {
        try
        {
            return checked(toWrite + margin);
        }
        catch (OverflowException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>
    /// Null when the volume of <paramref name="folder"/> has <paramref name="neededBytes"/> free;
    /// otherwise "Not enough space on FOLDER: need N MB, free M MB"; <paramref name="free"/> is the free bytes.
    /// </summary>
    public static string Shortfall(string folder, long neededBytes, out long free)
    {
        free = FreeBytesOf(folder);
        if (free >= neededBytes) return null;
        return string.Format(CultureInfo.InvariantCulture, "Not enough space on {0}: need {1} MB, free {2} MB",
            folder, Math.Ceiling(neededBytes / Megabyte), Math.Floor(free / Megabyte));
    }
}
