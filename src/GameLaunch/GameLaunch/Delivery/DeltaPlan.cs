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
/// fetched in the ranges of <see cref="DeltaRanges"/> (a chunk a base holds inside such a range comes
/// with it).
/// </summary>
internal sealed class DeltaPlan
{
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
        var toBuild = new ChunkList(list.FileLength, list.FileSha256, chunks.Skip(firstChunk).ToList());
        var sources = new BaseChunk?[chunks.Count];
        var ranges = new List<FetchRange>();
        int i = firstChunk;
        foreach (var range in DeltaRanges.Missing(toBuild, bases.ContainsKey))
        {
            for (; chunks[i].Offset < range.Offset; i++) sources[i] = bases[chunks[i].Hash];
            int first = i;
            while (i < chunks.Count && chunks[i].Offset < range.End) i++;
            ranges.Add(new FetchRange(range.Offset, (int)range.Length, first, i - first));
        }
        for (; i < chunks.Count; i++) sources[i] = bases[chunks[i].Hash];
        return new DeltaPlan(list, firstChunk, sources, ranges);
    }
}
