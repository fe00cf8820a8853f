namespace Tarnik.GameLaunch;

/// <summary>Where a bundle already on the device holds a chunk: which base, and at what offset.</summary>
internal readonly record struct BaseChunk(int Base, long Offset);

/// <summary>A stretch of the new file asked for with one Range request: its chunks from <see cref="FirstChunk"/> on.</summary>
internal readonly record struct FetchRange(long Offset, int Length, int FirstChunk, int ChunkCount)
{
    public long End => Offset + Length;

    /// <summary>The Range header's value, "bytes=FIRST-LAST".</summary>
    public string Header => "bytes=" + Offset + "-" + (End - 1);
}

/// <summary>
/// How a delta builds the new file from a chunk on: each chunk a base holds is copied, the others are
/// fetched. Missing chunks share a range when the gap between them is under <see cref="MergeGap"/>
/// (the chunks in the gap are then fetched too), up to <see cref="MaxRangeLength"/> a range.
/// </summary>
internal sealed class DeltaPlan
{
    /// <summary>Missing chunks closer than this share a range: one request costs more than a short gap.</summary>
    public const int MergeGap = 64 << 10;

    public const int MaxRangeLength = 4 << 20;

    private readonly BaseChunk?[] _sources;

    private DeltaPlan(ChunkList list, int firstChunk, BaseChunk?[] sources, List<FetchRange> ranges)
    {
        List = list;
        FirstChunk = firstChunk;
        _sources = sources;
        Ranges = ranges;
    }

    public ChunkList List { get; }

    /// <summary>The first chunk still to build; those before it are in the .part already.</summary>
    public int FirstChunk { get; }

    /// <summary>The ranges to fetch, in file order.</summary>
    public IReadOnlyList<FetchRange> Ranges { get; }

    /// <summary>Bytes the ranges ask for.</summary>
    public long FetchLength => Ranges.Sum(r => (long)r.Length);

    public int FetchedChunks => Ranges.Sum(r => r.ChunkCount);

    public int CopiedChunks => List.Chunks.Count - FirstChunk - FetchedChunks;

    public long CopiedLength => List.FileLength - BuiltLength - FetchLength;

    /// <summary>Bytes of the file before <see cref="FirstChunk"/>.</summary>
    public long BuiltLength => FirstChunk < List.Chunks.Count ? List.Chunks[FirstChunk].Offset : List.FileLength;

    /// <summary>Where chunk <paramref name="index"/> is copied from; null when it is fetched.</summary>
    public BaseChunk? SourceOf(int index) => _sources[index];

    /// <param name="firstChunk">The first chunk to build (at most the chunk count, when the .part is whole).</param>
    /// <param name="bases">Every chunk the bases hold, by hash.</param>
    public static DeltaPlan Create(ChunkList list, int firstChunk, IReadOnlyDictionary<ChunkHash, BaseChunk> bases)
    {
        var chunks = list.Chunks;
        var sources = new BaseChunk?[chunks.Count];
        var ranges = new List<FetchRange>();
        int first = -1, last = -1;
        for (int i = firstChunk; i < chunks.Count; i++)
        {
            if (bases.TryGetValue(chunks[i].Hash, out var source))
            {
                sources[i] = source;
                continue;
            }
            if (first >= 0 && chunks[i].Offset - End(chunks[last]) < MergeGap && End(chunks[i]) - chunks[first].Offset <= MaxRangeLength)
            {
                last = i;
                continue;
            }
            if (first >= 0) ranges.Add(Range(chunks, first, last));
            first = last = i;
        }
        if (first >= 0) ranges.Add(Range(chunks, first, last));
        // A chunk inside a range comes with it, whatever a base holds.
        foreach (var range in ranges)
            Array.Fill(sources, null, range.FirstChunk, range.ChunkCount);
        return new DeltaPlan(list, firstChunk, sources, ranges);
    }

    private static long End(ContentChunk chunk) => chunk.Offset + chunk.Length;

    private static FetchRange Range(IReadOnlyList<ContentChunk> chunks, int first, int last) =>
        new(chunks[first].Offset, (int)(End(chunks[last]) - chunks[first].Offset), first, last - first + 1);
}
