using System.Globalization;

namespace Tarnik.GameLaunch;

/// <summary>Whether a folder's volume has room for a download.</summary>
internal static class FreeSpace
{
    private const double Megabyte = 1 << 20;

    /// <summary>Free bytes of the volume holding a folder; tests replace it to stage a full disk.</summary>
    internal static Func<string, long> FreeBytesOf { get; set; } = folder => new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder))!).AvailableFreeSpace;

    /// <summary>
    /// Null when the volume of <paramref name="folder"/> has <paramref name="neededBytes"/> free;
    /// otherwise "Not enough space on FOLDER: need N MB, free M MB".
    /// </summary>
    public static string Shortfall(string folder, long neededBytes)
    {
        long free = FreeBytesOf(folder);
        if (free >= neededBytes) return null;
        return string.Format(CultureInfo.InvariantCulture, "Not enough space on {0}: need {1} MB, free {2} MB",
            folder, Math.Ceiling(neededBytes / Megabyte), Math.Floor(free / Megabyte));
    }
}
