using System.Globalization;
using Tarnik.GameLaunch;

namespace Tarnik.Content;

/// <summary>
/// What a Player that holds the published bundle would fetch of the next one: the chunk list and
/// the ranges of the chunks it lacks, found with the Player's own chunker and range merging.
/// </summary>
internal static class DeltaReport
{
    /// <summary>
    /// "delta from 100: 0.3 MB of 50.0 MB (0.6 %)" ("… 31 KB of 33 KB …" under a megabyte) for a Player on <paramref name="fromVersion"/>,
    /// whose bundle is the file at <paramref name="previousBundle"/>, updating to the bundle that
    /// <paramref name="next"/> lists, whose list takes <paramref name="listBytes"/>.
    /// </summary>
    /// <exception cref="IOException">The previous bundle cannot be read.</exception>
    public static string Line(long fromVersion, string previousBundle, ChunkList next, long listBytes)
    {
        var held = new HashSet<ChunkHash>();
        using (var file = new FileStream(previousBundle, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20))
            foreach (var chunk in ContentChunker.Split(file))
                held.Add(chunk.Hash);
        long fetched = listBytes + DeltaRanges.TotalLength(DeltaRanges.Missing(next, held.Contains));
        double percent = next.FileLength == 0 ? 100 : 100.0 * fetched / next.FileLength;
        // A bundle under a megabyte is told in whole KB, where tenths of a MB would read 0.0 of 0.0.
        bool small = next.FileLength < 1e6;
        double unit = small ? 1e3 : 1e6;
        return string.Format(CultureInfo.InvariantCulture, small ? "delta from {0}: {1:0} KB of {2:0} KB ({3:0.0} %)" : "delta from {0}: {1:0.0} MB of {2:0.0} MB ({3:0.0} %)",
            fromVersion, fetched / unit, next.FileLength / unit, percent);
    }
}
