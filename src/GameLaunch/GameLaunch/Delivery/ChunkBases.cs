using Microsoft.Win32.SafeHandles;

namespace Tarnik.GameLaunch;

/// <summary>
/// The bundles already on the device that a delta copies chunks from, each cut with
/// <see cref="ContentChunker"/> and its chunks found by hash. The files stay open until disposed.
/// </summary>
internal sealed class ChunkBases : IDisposable
{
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
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
                foreach (var chunk in ContentChunker.Split(file))
                    if (wanted.Contains(chunk.Hash)) bases._chunks.TryAdd(chunk.Hash, new BaseChunk(bases._files.Count - 1, chunk.Offset));
                bases.IndexedLength += file.Length;
            }
            return bases;
        }
        catch
        {
            bases.Dispose();
            throw;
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
