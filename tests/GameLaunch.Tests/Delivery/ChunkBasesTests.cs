/*
 * Checks how ChunkBases indexes files on disk by the hashes of their chunks, with
 * ContentChunker.Split as the reference for where cuts belong. Each test writes seeded random
 * bytes or zeros to a temporary folder, calls Index with the paths, buffers and a callback that
 * gives the wanted chunk list, and looks at Chunks. The order of the paths counts: a later base is
 * cut only for what the list still lacks. The index is disposed at the end of each test, before
 * the folder goes.
 */
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Delivery;

/// <summary>The bundles a delta copies from, cut as the publisher cuts.</summary>
public sealed class ChunkBasesTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static byte[][] Buffers() => [new byte[ChunkBases.BufferLength], new byte[ChunkBases.BufferLength]];

    /// <summary>Lengths across the block and segment edges; zeros, where the cuts of segments never meet, and a mix.</summary>
    [Theory]
    [InlineData(0, "random")]
    [InlineData(100, "random")]
    [InlineData(ContentChunker.MaxSize, "random")]
    [InlineData(8 << 20, "random")]
    [InlineData(9 << 20, "random")]
    [InlineData(9 << 20, "zeros")]
    [InlineData(9 << 20, "random with stretches of zeros")]
    public void ABaseIsCutAsTheChunkerCutsItAndEachChunkReadsBackAsItsBytes(int length, string content)
    {
        byte[] bytes = new byte[length];
        // Seeded with the length, so a failing case has the same bytes on the next run.
        if (content != "zeros") new Random(length).NextBytes(bytes);
        // Zeroes 700,000 bytes in every 2,000,000, which gives five stretches in 9 MiB, so cuts
        // have to fall in step again after each of them.
        if (content == "random with stretches of zeros")
            for (int at = 300_000; at + 700_000 < length; at += 2_000_000) Array.Clear(bytes, at, 700_000);
        File.WriteAllBytes(_temp["base.ab"], bytes);
        var expected = ContentChunker.Split(new MemoryStream(bytes)).ToList();

        // The first path is never written, so Index has to pass over a base that does not exist.
        // The callback throws, which proves that the list is not asked for while only one base is
        // there.
        using var bases = ChunkBases.Index([_temp["missing.ab"], _temp["base.ab"]], Buffers(), () => throw new InvalidOperationException("one base needs no list"));

        // Chunks of equal bytes are found at the first of them.
        Assert.Equal(expected.DistinctBy(c => c.Hash).ToDictionary(c => c.Hash, c => c.Offset), bases.Chunks.ToDictionary(p => p.Key, p => p.Value.Offset));
        // Goes through all chunks, repeated ones too: their hash leads to the first copy, whose
        // bytes are the same.
        foreach (var chunk in expected)
        {
            byte[] read = new byte[chunk.Length];
            bases.Read(bases.Chunks[chunk.Hash], read);
            Assert.Equal(bytes[(int)chunk.Offset..(int)(chunk.Offset + chunk.Length)], read);
        }
    }

    [Theory]
    [InlineData("random")]
    [InlineData("zeros")]
    [InlineData("random with stretches of zeros")]
    public void SegmentsCutSideBySideGiveTheChunkersOwnCuts(string content)
    {
        byte[] bytes = new byte[5 << 20];
        if (content != "zeros") new Random(5).NextBytes(bytes);
        if (content == "random with stretches of zeros")
            for (int at = 100_000; at + 400_000 < bytes.Length; at += 1_000_000) Array.Clear(bytes, at, 400_000);
        var cuts = new List<(int Start, int Length)>();

        // With ended set, the last cut runs to the end of the bytes, as the last chunk of Split
        // does.
        ChunkBases.FindCuts(bytes, 0, bytes.Length, ended: true, cuts);

        // Compared as sequences, so the cuts must also come out in ascending order, however the
        // segments were shared out.
        Assert.Equal(ContentChunker.Split(new MemoryStream(bytes)).Select(c => ((int)c.Offset, c.Length)), cuts);
    }

    /// <summary>
    /// A second base: what the list still lacks after the first (in chunks of A and B, each 1 MiB of
    /// random bytes). One chunk of B is more than 1/100 of it, so B is worth cutting for it.
    /// </summary>
    [Theory]
    [InlineData("nothing: the second is not cut", false)]
    [InlineData("one chunk that only the second holds", true)]
    public void ALaterBaseGivesOnlyChunksOfTheLengthsStillMissing(string name, bool lacking)
    {
        byte[] a = new byte[1 << 20], b = new byte[1 << 20];
        new Random(1).NextBytes(a);
        new Random(2).NextBytes(b);
        File.WriteAllBytes(_temp["a.ab"], a);
        File.WriteAllBytes(_temp["b.ab"], b);
        var inA = ContentChunker.Split(new MemoryStream(a)).ToList();
        var inB = ContentChunker.Split(new MemoryStream(b)).ToList();
        var onlyB = inB[3];
        // The file length of 0 and the default hash do not fit the chunks; what is cut can depend
        // only on the chunks listed.
        var list = new ChunkList(0, default, lacking ? [.. inA, onlyB] : inA);
        int asked = 0;

        using var bases = ChunkBases.Index([_temp["a.ab"], _temp["b.ab"]], Buffers(), () =>
        {
            asked++;
            return list;
        });

        // Asked when the second base comes up, and then only once, even when nothing is lacking.
        Assert.Equal(1, asked);
        // What the first base holds stays mapped to base 0 at its own offset; the second must not
        // replace it.
        Assert.All(inA, c => Assert.Equal(new BaseChunk(0, c.Offset), bases.Chunks[c.Hash]));
        var fromB = bases.Chunks.Where(p => p.Value.Base == 1).Select(p => p.Key).ToList();
        Assert.True(fromB.Contains(onlyB.Hash) == lacking, name);
        // Chunks of B are picked by length, so others as long as the lacking one may be indexed
        // with it, but none of another length.
        Assert.All(fromB, hash => Assert.Equal(onlyB.Length, inB.Single(c => c.Hash == hash).Length));
    }

    [Fact]
    public void ALaterBaseIsNotCutForChunksThatComeToLessThanAHundredthOfIt()
    {
        // B is WorthCutting + 1 times 16 KiB long, so a single chunk of 16 KiB falls just short of
        // the share that makes a base worth cutting.
        byte[] a = new byte[1 << 20], b = new byte[(ChunkBases.WorthCutting + 1) * (16 << 10)];
        new Random(1).NextBytes(a);
        new Random(2).NextBytes(b);
        File.WriteAllBytes(_temp["a.ab"], a);
        File.WriteAllBytes(_temp["b.ab"], b);
        // A lacking chunk of 16 KiB, less than a hundredth of B.
        var lacking = new ContentChunk(0, 16 << 10, ChunkHash.Of(b.AsSpan(0, 16 << 10)));
        var list = new ChunkList(0, default, [.. ContentChunker.Split(new MemoryStream(a)), lacking]);

        using var bases = ChunkBases.Index([_temp["a.ab"], _temp["b.ab"]], Buffers(), () => list);

        // The lacking bytes do stand at the start of B, so it is the small share that keeps them
        // out, not their absence.
        Assert.DoesNotContain(bases.Chunks.Values, c => c.Base == 1);
    }

    /// <summary>The shipped bundle is often the cached one again; a copy is not cut again.</summary>
    [Theory]
    [InlineData("a copy", false)]
    [InlineData("another last byte", true)]
    public void ALaterBaseWithTheLengthAndLastBytesOfAnEarlierOneIsNotCut(string name, bool cut)
    {
        byte[] a = new byte[1 << 20];
        new Random(1).NextBytes(a);
        byte[] b = (byte[])a.Clone();
        // Flips one bit and keeps the length, so the two files differ in nothing but their last
        // byte.
        if (name == "another last byte") b[^1] ^= 1;
        File.WriteAllBytes(_temp["a.ab"], a);
        File.WriteAllBytes(_temp["b.ab"], b);
        // The list describes B. With the changed byte only the last chunk differs from those of A,
        // and that one has to come from base 1.
        var list = new ChunkList(0, default, ContentChunker.Split(new MemoryStream(b)).ToList());

        using var bases = ChunkBases.Index([_temp["a.ab"], _temp["b.ab"]], Buffers(), () => list);

        Assert.True(bases.Chunks.Values.Any(c => c.Base == 1) == cut, name);
    }
}
