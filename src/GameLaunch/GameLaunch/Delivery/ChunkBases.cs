using Microsoft.Win32.SafeHandles;

namespace Tarnik.GameLaunch;

/// <summary>
/// The bundles already on the device that a delta copies chunks from, each cut with
/// <see cref="ContentChunker"/> and its chunks found by hash. The files stay open until disposed.
/// </summary>
internal sealed class ChunkBases : IDisposable
{
    // Cut a block at a time, so that its chunks can be hashed side by side.
    private const int BlockSize = 4 << 20;

    private readonly List<SafeFileHandle> _files = new();
    private readonly Dictionary<ChunkHash, BaseChunk> _chunks = new();

    private ChunkBases()
    {
    }

    /// <summary>Every chunk of the bases that the new file needs, by hash; the first base that holds it wins.</summary>
    public IReadOnlyDictionary<ChunkHash, BaseChunk> Chunks => _chunks;

    /// <summary>Bytes of the bases read to index them.</summary>
    public long IndexedLength { get; private set; }

    /// <summary>Cuts each file of <paramref name="paths"/> that exists, keeping the chunks of <paramref name="wanted"/>.</summary>
    /// <exception cref="IOException">A base exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">A base may not be read.</exception>
    public static ChunkBases Index(IEnumerable<string> paths, IReadOnlySet<ChunkHash> wanted)
    {
        var bases = new ChunkBases();
        try
        {
            foreach (string path in paths)
            {
                if (!File.Exists(path)) continue;
                bases._files.Add(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete));
                bases.IndexedLength += bases.Cut(path, bases._files.Count - 1, wanted);
            }
            return bases;
        }
        catch
        {
            bases.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Cuts the file at <paramref name="path"/> a block at a time: the cuts are found in order, then
    /// the chunks of the block are hashed side by side, which is most of the work. Its length.
    /// </summary>
    private long Cut(string path, int index, IReadOnlySet<ChunkHash> wanted)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
        byte[] buffer = new byte[BlockSize + ContentChunker.MaxSize];
        var cuts = new List<(int Start, int Length)>();
        long blockOffset = 0;
        int filled = 0;
        bool ended = false;
        while (true)
        {
            while (!ended && filled < buffer.Length)
            {
                int read = file.Read(buffer, filled, buffer.Length - filled);
                if (read == 0) ended = true;
                filled += read;
            }
            // A cut needs the chunker's longest chunk ahead of it, or the end of the file.
            cuts.Clear();
            int at = 0;
            while (at < filled && (ended || filled - at >= ContentChunker.MaxSize))
            {
                int length = ContentChunker.NextLength(buffer.AsSpan(at, filled - at));
                cuts.Add((at, length));
                at += length;
            }
            var hashes = new ChunkHash[cuts.Count];
            Parallel.For(0, cuts.Count, i => hashes[i] = ChunkHash.Of(buffer.AsSpan(cuts[i].Start, cuts[i].Length)));
            for (int i = 0; i < cuts.Count; i++)
                if (wanted.Contains(hashes[i])) _chunks.TryAdd(hashes[i], new BaseChunk(index, blockOffset + cuts[i].Start));
            if (ended) return blockOffset + filled;
            Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
            blockOffset += at;
            filled -= at;
        }
    }

    /// <summary>Reads the bytes of a chunk at <paramref name="at"/> into <paramref name="destination"/>, which is its length.</summary>
    /// <exception cref="IOException">The base cannot be read, or is shorter now.</exception>
    public void Read(BaseChunk at, Span<byte> destination)
    {
        var file = _files[at.Base];
        for (int done = 0; done < destination.Length;)
        {
            int read = RandomAccess.Read(file, destination[done..], at.Offset + done);
            if (read == 0) throw new EndOfStreamException("The base ended before the chunk at " + at.Offset + ".");
            done += read;
        }
    }

    public void Dispose()
    {
        foreach (var file in _files) file.Dispose();
    }
}
