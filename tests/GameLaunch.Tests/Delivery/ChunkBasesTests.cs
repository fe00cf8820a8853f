using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Delivery;

/// <summary>The bundles a delta copies from, cut as the publisher cuts.</summary>
public sealed class ChunkBasesTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(ContentChunker.MaxSize)]
    [InlineData(8 << 20)]
    [InlineData(9 << 20)]
    public void ABaseIsCutAsTheChunkerCutsItAndEachChunkReadsBackAsItsBytes(int length)
    {
        byte[] bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        File.WriteAllBytes(_temp["base.ab"], bytes);
        var expected = ContentChunker.Split(new MemoryStream(bytes)).ToList();

        using var bases = ChunkBases.Index([_temp["missing.ab"], _temp["base.ab"]], expected.Select(c => c.Hash).ToHashSet());

        Assert.Equal(length, bases.IndexedLength);
        Assert.Equal(expected.ToDictionary(c => c.Hash, c => c.Offset), bases.Chunks.ToDictionary(p => p.Key, p => p.Value.Offset));
        foreach (var chunk in expected)
        {
            byte[] read = new byte[chunk.Length];
            bases.Read(bases.Chunks[chunk.Hash], read);
            Assert.Equal(bytes[(int)chunk.Offset..(int)(chunk.Offset + chunk.Length)], read);
        }
    }

    [Fact]
    public void OnlyTheWantedChunksAreKeptAndTheFirstBaseThatHoldsOneWins()
    {
        byte[] bytes = new byte[1 << 20];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(_temp["a.ab"], bytes);
        File.WriteAllBytes(_temp["b.ab"], bytes);
        var chunks = ContentChunker.Split(new MemoryStream(bytes)).ToList();

        using var bases = ChunkBases.Index([_temp["a.ab"], _temp["b.ab"]], new HashSet<ChunkHash> { chunks[1].Hash });

        var only = Assert.Single(bases.Chunks);
        Assert.Equal(new BaseChunk(0, chunks[1].Offset), only.Value);
        Assert.Equal(2L * bytes.Length, bases.IndexedLength);
    }
}
