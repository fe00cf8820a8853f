/*
 * Checks how the chunks a Player lacks become byte ranges to fetch. Chunks lays chunks end to end
 * and collects the hashes of the held ones; the theory passes that set's Contains to
 * DeltaRanges.Missing as the test for what is held, then compares the ranges and their total
 * length.
 */
using Tarnik.GameLaunch;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Delivery;

public class DeltaRangesTests
{
    private const int K = 1 << 10;

    // A list of chunks of the given lengths; the ones marked held are those the Player has.
    private static (ChunkList List, HashSet<ChunkHash> Held) Chunks(params (int Length, bool Held)[] chunks)
    {
        var list = new List<ContentChunk>();
        var held = new HashSet<ChunkHash>();
        long offset = 0;
        for (int i = 0; i < chunks.Length; i++)
        {
            // Hashed from the index, not the length, so equal-sized chunks stay distinct and a
            // held mark covers one chunk only.
            var hash = ChunkHash.Of(BitConverter.GetBytes(i));
            list.Add(new ContentChunk(offset, chunks[i].Length, hash));
            if (chunks[i].Held) held.Add(hash);
            offset += chunks[i].Length;
        }
        return (new ChunkList(offset, default, list), held);
    }

    /// <summary>
    /// Expected pairs are offset and length, and a bridged gap counts in the length: 64 + 63 + 64 =
    /// 191 KiB. In the last case 15 chunks make 3840 KiB; adding the 16 KiB gap and 256 KiB more
    /// gives 4112, over 4096, so a second range starts at 3856.
    /// </summary>
    public static TheoryData<string, (int, bool)[], (long, long)[]> Cases => new()
    {
        { "all held", [(64 * K, true), (64 * K, true)], [] },
        { "none held: one range", [(64 * K, false), (64 * K, false), (20 * K, false)], [(0, 148 * K)] },
        { "a gap under 64 KiB is fetched with its neighbours", [(64 * K, false), (63 * K, true), (64 * K, false)], [(0, 191 * K)] },
        { "a gap of 64 KiB is copied", [(64 * K, false), (64 * K, true), (64 * K, false)], [(0, 64 * K), (128 * K, 64 * K)] },
        { "two small held chunks make one gap", [(64 * K, false), (32 * K, true), (32 * K, true), (16 * K, false)], [(0, 64 * K), (128 * K, 16 * K)] },
        { "held at both ends", [(64 * K, true), (30 * K, false), (64 * K, true)], [(64 * K, 30 * K)] },
        { "a range stops at 4 MiB", [.. Enumerable.Repeat((256 * K, false), 17)], [(0, 4096 * K), (4096 * K, 256 * K)] },
        { "a merge that would pass 4 MiB starts a new range",
            [.. Enumerable.Repeat((256 * K, false), 15), (16 * K, true), (256 * K, false)], [(0, 3840 * K), (3856 * K, 256 * K)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MissingChunksAreMergedAcrossGapsUnder64KiBUpTo4MiBARange(string @case, (int, bool)[] chunks, (long, long)[] expected)
    {
        var (list, held) = Chunks(chunks);

        var ranges = DeltaRanges.Missing(list, held.Contains);

        // Order counts, not just the set of ranges.
        Assert.True(expected.Select(e => new ByteRange(e.Item1, e.Item2)).SequenceEqual(ranges), @case + ": " + string.Join(", ", ranges));
        Assert.Equal(expected.Sum(e => e.Item2), DeltaRanges.TotalLength(ranges));
    }
}
