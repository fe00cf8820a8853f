namespace Tarnik.GameLaunch;

/// <summary>A run of bytes of a file: where it starts and how long it is.</summary>
public readonly record struct ByteRange(long Offset, long Length)
{
    /// <summary>The offset just past the range.</summary>
    public long End => Offset + Length;
}

/// <summary>
/// Which bytes of a new file a Player fetches when it holds some of the file's chunks already:
/// every chunk it lacks, with neighbouring ones merged into one range request when the chunks
/// it holds between them come to less than <see cref="MergeGap"/>, up to <see cref="MaxRangeLength"/>
/// a range. Fewer, longer requests cost less than the few bytes they fetch twice.
/// </summary>
public static class DeltaRanges
{
    /// <summary>Missing chunks closer than this are fetched in one range, the bytes between them included.</summary>
    public const int MergeGap = 64 << 10;

    /// <summary>No merged range is longer.</summary>
    public const int MaxRangeLength = 4 << 20;

    /// <summary>
    /// The ranges to fetch, in file order, for the chunks of <paramref name="list"/> for which
    /// <paramref name="held"/> is false.
    /// </summary>
    public static IReadOnlyList<ByteRange> Missing(ChunkList list, Func<ChunkHash, bool> held)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(held);
        var ranges = new List<ByteRange>();
        foreach (var chunk in list.Chunks)
        {
            if (held(chunk.Hash)) continue;
            long end = chunk.Offset + chunk.Length;
            if (ranges.Count > 0 && chunk.Offset - ranges[^1].End < MergeGap && end - ranges[^1].Offset <= MaxRangeLength)
                ranges[^1] = ranges[^1] with { Length = end - ranges[^1].Offset };
            else
                ranges.Add(new ByteRange(chunk.Offset, chunk.Length));
        }
        return ranges;
    }

    /// <summary>The bytes that <paramref name="ranges"/> fetch.</summary>
    public static long TotalLength(IEnumerable<ByteRange> ranges) => ranges.Sum(r => r.Length);
}
