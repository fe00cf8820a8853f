/*
 * Checks how DeltaPlan.Create divides the chunks of a file into those already built, those copied
 * from a base and those fetched in ranges. Layout turns a short text into a chunk list and a
 * dictionary of bases, without any real bytes. The theory compares the ranges with the expected
 * text, then checks for each case that ranges, sources and totals agree.
 */
using Xunit;

namespace Tarnik.GameLaunch.Tests.Delivery;

/// <summary>Which chunks a delta copies and which ranges it asks for.</summary>
public class DeltaPlanTests
{
    /// <summary>
    /// Chunks as "c64" (a base holds it) or "m64" (missing), lengths in KiB; the first chunk to build;
    /// the ranges expected as "offset+length" in KiB.
    /// </summary>
    public static TheoryData<string, string, int, string> Plans => new()
    {
        { "every chunk in a base", "c64 c64 c64", 0, "" },
        { "one missing", "c64 m64 c64", 0, "64+64" },
        { "a gap under 64 KiB is fetched with its neighbours", "m64 c32 m64", 0, "0+160" },
        { "a gap of 64 KiB keeps them apart", "m64 c64 m64", 0, "0+64 128+64" },
        { "a gap of three short chunks under 64 KiB", "m64 c16 c16 c16 m64", 0, "0+176" },
        { "a range holds up to 4 MiB", string.Join(' ', Enumerable.Repeat("m256", 20)), 0, "0+4096 4096+1024" },
        { "merging stops short of 4 MiB", string.Join(' ', Enumerable.Repeat("m256", 15)) + " c32 m256", 0, "0+3840 3872+256" },
        { "built chunks are not fetched again", "m64 m64 m64 c64", 2, "128+64" },
        { "a whole .part builds nothing", "m64 m64", 2, "" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void MissingChunksAreFetchedInMergedRangesAndTheRestCopied(string name, string layout, int firstChunk, string expected)
    {
        var (list, bases) = Layout(layout);

        // Merging weighs the gap against the limit. In "m64 c32 m64" the gap of 32 KiB is fetched
        // too, giving 160. After fifteen chunks of 256 (3840), adding 32 and 256 would make 4128,
        // over 4096, so the range ends at 3840, the c32 is copied and the next range starts at
        // 3872.
        var plan = DeltaPlan.Create(list, firstChunk, bases);

        Assert.Equal(expected, string.Join(' ', plan.Ranges.Select(r => $"{r.Offset >> 10}+{r.Length >> 10}")));
        // A range has to begin and end exactly on chunk edges, as its chunks are checked by their
        // hashes; End is the offset just past its last byte.
        foreach (var range in plan.Ranges)
        {
            Assert.Equal(range.Offset, list.Chunks[range.FirstChunk].Offset);
            var last = list.Chunks[range.FirstChunk + range.ChunkCount - 1];
            Assert.Equal(range.End, last.Offset + last.Length);
            Assert.InRange(range.Length, 1, DeltaRanges.MaxRangeLength);
        }
        for (int i = firstChunk; i < list.Chunks.Count; i++)
        {
            bool fetched = plan.Ranges.Any(r => i >= r.FirstChunk && i < r.FirstChunk + r.ChunkCount);
            // A chunk has a source or lies in a range, never both: one fetched as part of a gap
            // has no source, even though a base holds it.
            Assert.Equal(!fetched, plan.SourceOf(i) != null);
        }
        // Nothing is lost or counted twice. For "m64 m64 m64 c64" from chunk 2, in KiB: 128 built,
        // 64 copied and 64 fetched make 256.
        Assert.Equal(list.FileLength, plan.BuiltLength + plan.CopiedLength + plan.FetchLength);
        Assert.Equal(list.Chunks.Count, firstChunk + plan.CopiedChunks + plan.FetchedChunks);
    }

    /// <summary>
    /// The last byte in an HTTP range is inclusive: 65536 + 65536 - 1 = 131071.
    /// </summary>
    [Fact]
    public void TheRangeHeaderNamesItsFirstAndLastByte() =>
        Assert.Equal("bytes=65536-131071", new FetchRange(65536, 65536, 1, 1).Header);

    private static (ChunkList, Dictionary<ChunkHash, BaseChunk>) Layout(string layout)
    {
        var chunks = new List<ContentChunk>();
        var bases = new Dictionary<ChunkHash, BaseChunk>();
        long offset = 0;
        foreach (string part in layout.Split(' '))
        {
            // Numbered from 1, so no two chunks share a hash and none has the default one; a
            // repeated hash would make a missing chunk look held by a base.
            var hash = new ChunkHash((ulong)chunks.Count + 1, 0, 0, 0);
            int length = int.Parse(part[1..]) << 10;
            if (part[0] == 'c') bases[hash] = new BaseChunk(0, offset);
            chunks.Add(new ContentChunk(offset, length, hash));
            offset += length;
        }
        return (new ChunkList(offset, default, chunks), bases);
    }
}
