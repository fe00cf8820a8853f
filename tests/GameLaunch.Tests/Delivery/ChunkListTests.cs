/*
 * Checks where ContentChunker cuts and how ChunkList stores the result. Most tests build a list
 * from bytes in memory through ListOf and then either examine its chunks or send it through
 * ToArray and Parse. The cuts must depend on content alone, not on how a stream delivers it, and
 * Parse must refuse bytes that do not describe a whole file. Random content is seeded, so the cuts
 * are the same on each run.
 */
using Tarnik.GameLaunch;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Delivery;

public class ChunkListTests
{
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static ChunkList ListOf(byte[] file) => ChunkList.Create(new MemoryStream(file));

    [Fact]
    public void ChunksCoverTheFileInOrderWithinTheirBoundsAndEachHashIsItsBytes()
    {
        // For 3 MiB the check of the average at the end allows 31 to 76 chunks.
        byte[] file = RandomBytes(3 << 20, 1);

        var list = ListOf(file);

        Assert.Equal(file.Length, list.FileLength);
        Assert.Equal(ChunkHash.Of(file), list.FileSha256);
        // Carries the end of the previous chunk, so a gap or an overlap shows at the chunk where
        // it begins.
        long offset = 0;
        foreach (var chunk in list.Chunks)
        {
            Assert.Equal(offset, chunk.Offset);
            // Holds for the last chunk of this seeded file too; in general the last one may be
            // shorter than MinSize, as in a file of one byte.
            Assert.InRange(chunk.Length, ContentChunker.MinSize, ContentChunker.MaxSize);
            Assert.Equal(ChunkHash.Of(file.AsSpan((int)chunk.Offset, chunk.Length)), chunk.Hash);
            offset += chunk.Length;
        }
        Assert.Equal(file.Length, offset);
        // Random bytes cut near the average, not at the bounds.
        Assert.InRange(file.Length / list.Chunks.Count, 40 << 10, 100 << 10);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100_000)]
    [InlineData(int.MaxValue)]
    public void SplittingAStreamOfAnyReadSizeCutsWhereNextLengthCutsTheWholeFile(int readSize)
    {
        // Longer than the blocks the splitter reads and hashes at a time, and not a multiple of them.
        byte[] file = RandomBytes((9 << 20) + 777, 5);
        // The reference is cut from memory: each call sees the file from the last cut on, so a cut
        // may depend only on bytes from the start of its own chunk.
        var expected = new List<ContentChunk>();
        for (int at = 0; at < file.Length;)
        {
            int length = ContentChunker.NextLength(file.AsSpan(at));
            expected.Add(new ContentChunk(at, length, ChunkHash.Of(file.AsSpan(at, length))));
            at += length;
        }

        var chunks = ContentChunker.Split(new TrickleStream(file, readSize)).ToList();

        Assert.Equal(expected, chunks);
    }

    // A stream that gives at most readSize bytes per read, as a socket or a slow disk may.
    private sealed class TrickleStream(byte[] bytes, int readSize) : MemoryStream(bytes)
    {
        /// <summary>
        /// A short read here does not mean the end of the stream; a splitter that took it so would
        /// cut too early. Span reads on a class derived from MemoryStream arrive here as well.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, readSize));
    }

    [Fact]
    public void AnInsertionNearTheStartLeavesTheLaterChunksAsTheyWere()
    {
        byte[] file = RandomBytes(2 << 20, 2);
        byte[] inserted = [.. RandomBytes(5000, 3), .. file];

        var before = ListOf(file).Chunks.Select(c => c.Hash).ToHashSet();
        var after = ListOf(inserted).Chunks;

        // At least one chunk must be new, since it holds the inserted bytes. More than two would
        // mean that the cuts did not soon fall back on the old places, and a delta would fetch
        // data the player already has.
        int missing = after.Count(c => !before.Contains(c.Hash));
        Assert.InRange(missing, 1, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(ContentChunker.MinSize)]
    [InlineData(ContentChunker.MaxSize * 3 + 7)]
    public void AListReadsBackAsWrittenAndNeverExceedsItsCap(int length)
    {
        // Zeros never match a mask, so every chunk but the last is cut at the maximum.
        var list = ListOf(new byte[length]);

        // Length 0 tests a list of an empty file; MaxSize * 3 + 7 gives three chunks of the
        // maximum and a last one of 7 bytes, which Parse must accept although it is short.
        byte[] bytes = list.ToArray();
        var read = ChunkList.Parse(bytes);

        Assert.Equal(list.FileLength, read.FileLength);
        Assert.Equal(list.FileSha256, read.FileSha256);
        Assert.Equal(list.Chunks, read.Chunks);
        // The cap is worked out from the file length alone, without knowing the chunks.
        Assert.InRange(bytes.Length, ChunkList.HeaderSize, ChunkList.MaxByteLength(length));
    }

    /// <summary>
    /// Each row has a name, a change to a good list and a part of the message expected. The offsets
    /// follow the layout: the format at byte 4, the file length at byte 8, and the entries from
    /// HeaderSize on, each beginning with its chunk length. A change in the layout has to be
    /// followed here.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "not a chunk list (0 bytes" },
        { "html", _ => "<html>not found</html>"u8.ToArray(), "no TNCK header" },
        { "another format", b => Set(b, 4, 2), "chunk list format 2 is unknown" },
        { "cut", b => b[..^1], "does not hold" },
        { "an entry more", b => [.. b, .. new byte[ChunkList.EntrySize]], "does not hold" },
        { "a chunk of length 0", b => SetInt(b, ChunkList.HeaderSize, 0), "chunk 0 has a length of 0 bytes" },
        { "a short chunk before the last", b => SetInt(b, ChunkList.HeaderSize, 100), "chunk 0 has a length of 100 bytes" },
        { "a file length that differs", b => SetInt(b, 8, 5), "chunks add up to" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedListIsRefusedWithItsCause(string what, Func<byte[], byte[]> damage, string cause)
    {
        // 1 MiB of random bytes gives several chunks, so chunk 0 is not the last and its length of
        // 100 is an error.
        byte[] good = ListOf(RandomBytes(1 << 20, 4)).ToArray();

        // Damages a clone, because Set and SetInt write into the array they are given.
        var error = Assert.Throws<InvalidDataException>(() => ChunkList.Parse(damage((byte[])good.Clone())));

        Assert.True(error.Message.Contains(cause, StringComparison.Ordinal), what + ": " + error.Message);
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }

    private static byte[] SetInt(byte[] bytes, int at, int value)
    {
        BitConverter.GetBytes(value).CopyTo(bytes, at);
        return bytes;
    }
}
