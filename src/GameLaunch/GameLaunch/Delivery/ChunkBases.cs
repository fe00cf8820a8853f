using Microsoft.Win32.SafeHandles;

namespace Tarnik.GameLaunch;

/// <summary>
/// The bundles already on the device that a delta copies chunks from, each cut with
/// <see cref="ContentChunker"/> and its chunks found by hash. The files stay open until disposed.
/// </summary>
internal sealed class ChunkBases : IDisposable
{
    /// <summary>A base is cut a block of this many bytes at a time, so that its chunks can be hashed side by side.</summary>
    public const int BlockSize = 2 << 20;

    /// <summary>A later base is cut only for chunks still lacking that come to at least this fraction of its length.</summary>
    public const int WorthCutting = 100;

    /// <summary>The length of each of the two buffers that <see cref="Index"/> cuts in: room for the tail of a block, then a block.</summary>
    public const int BufferLength = ContentChunker.MaxSize + BlockSize;

    // A block's segments are cut side by side; each goes on past its end until the next has
    // usually met the same cut, a few chunks in.
    private const int SegmentLength = 256 << 10;
    private const int SegmentOverlap = ContentChunker.MaxSize;

    private readonly List<SafeFileHandle> _files = new();
    private readonly Dictionary<ChunkHash, BaseChunk> _chunks = new();

    private ChunkBases()
    {
    }

    /// <summary>
    /// The chunks of the bases, by hash; the first place that holds one wins. The first base gives
    /// all its chunks, a later one only those of a length that a chunk still missing has.
    /// </summary>
    public IReadOnlyDictionary<ChunkHash, BaseChunk> Chunks => _chunks;

    /// <summary>
    /// Cuts each file of <paramref name="paths"/> that exists, in <paramref name="buffers"/>: two of
    /// <see cref="BufferLength"/> bytes. The first base is cut before <paramref name="list"/> is asked
    /// for; each later one that is not a copy of one before it, only while the chunks that the bases before it lack come to at least
    /// 1/<see cref="WorthCutting"/> of its length (cutting a whole base to save a few of its bytes
    /// costs more than fetching them), and only its chunks of their lengths are hashed.
    /// </summary>
    /// <exception cref="IOException">A base exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">A base may not be read.</exception>
    public static ChunkBases Index(IEnumerable<string> paths, byte[][] buffers, Func<ChunkList> list)
    {
        var bases = new ChunkBases();
        try
        {
            foreach (string path in paths)
            {
                if (!File.Exists(path)) continue;
                HashSet<int> lengths = null;
                if (bases._files.Count > 0)
                {
                    if (bases.HoldsCopyOf(path)) continue;
                    var lacking = list().Chunks.Where(c => !bases._chunks.ContainsKey(c.Hash)).ToList();
                    if (lacking.Sum(c => (long)c.Length) * WorthCutting < new FileInfo(path).Length) continue;
                    lengths = lacking.Select(c => c.Length).ToHashSet();
                }
                bases._files.Add(ProvenBundle.OpenFile(path));
                bases.Cut(bases._files.Count - 1, buffers, lengths);
            }
            return bases;
        }
        catch
        {
            bases.Dispose();
            throw;
        }
    }

    /// <summary>Bytes at a file's end that tell a copy of a base: they hold its signature, new at every signing.</summary>
    private const int TailLength = 4096;

    /// <summary>
    /// Whether a base already cut has the length and the last bytes of <paramref name="path"/>: then
    /// the file is that bundle again (the shipped one, when the cache held the same version), and
    /// cutting it would find nothing new. A wrong guess only fetches more; every chunk is hashed.
    /// </summary>
    private bool HoldsCopyOf(string path)
    {
        using var file = ProvenBundle.OpenFile(path);
        long length = RandomAccess.GetLength(file);
        int tail = (int)Math.Min(TailLength, length);
        byte[] candidate = new byte[tail], cut = new byte[tail];
        ReadExactly(file, candidate, length - tail);
        foreach (var other in _files)
        {
            if (RandomAccess.GetLength(other) != length) continue;
            ReadExactly(other, cut, length - tail);
            if (candidate.AsSpan().SequenceEqual(cut)) return true;
        }
        return false;
    }

    private static void ReadExactly(SafeFileHandle file, Span<byte> destination, long offset)
    {
        for (int done = 0; done < destination.Length;)
        {
            int read = RandomAccess.Read(file, destination[done..], offset + done);
            if (read == 0) throw new EndOfStreamException("The base ended before byte " + (offset + destination.Length) + ".");
            done += read;
        }
    }

    /// <summary>
    /// Cuts base <paramref name="index"/> a block at a time: the cuts of a block are found in order,
    /// then its chunks are hashed side by side, while the next block is read.
    /// </summary>
    private void Cut(int index, byte[][] buffers, IReadOnlySet<int> lengths)
    {
        var file = _files[index];
        var cuts = new List<(int Start, int Length)>();
        int current = 0, read = ReadBlock(file, 0, buffers[0]);
        long readTo = read;
        int start = ContentChunker.MaxSize, end = start + read;
        long offset = 0;
        while (true)
        {
            bool ended = read < BlockSize;
            int other = current ^ 1;
            long from = readTo;
            var next = ended ? null : Task.Run(() => ReadBlock(file, from, buffers[other]));
            byte[] buffer = buffers[current];
            FindCuts(buffer, start, end, ended, cuts);
            int at = cuts.Count == 0 ? start : cuts[^1].Start + cuts[^1].Length;
            var hashes = new ChunkHash?[cuts.Count];
            Parallel.For(0, cuts.Count, i =>
            {
                if (lengths == null || lengths.Contains(cuts[i].Length)) hashes[i] = ChunkHash.Of(buffer.AsSpan(cuts[i].Start, cuts[i].Length));
            });
            for (int i = 0; i < cuts.Count; i++)
                if (hashes[i] is { } hash) _chunks.TryAdd(hash, new BaseChunk(index, offset + cuts[i].Start - start));
            offset += at - start;
            if (ended) return;
            read = next.GetAwaiter().GetResult();
            readTo += read;
            int tail = end - at;
            Buffer.BlockCopy(buffer, at, buffers[other], ContentChunker.MaxSize - tail, tail);
            current = other;
            start = ContentChunker.MaxSize - tail;
            end = ContentChunker.MaxSize + read;
        }
    }

    /// <summary>
    /// The chunks of <paramref name="buffer"/> from <paramref name="start"/> (where a chunk starts)
    /// as <see cref="ContentChunker"/> cuts them, as far as a cut has the chunker's longest chunk
    /// ahead of it before <paramref name="end"/>, or to the end when the file <paramref name="ended"/>.
    /// Segments are cut side by side, each from its own start and a little beyond its end; a cut
    /// that two segments share is followed from either, since the chunker goes on alike from there,
    /// and the walk from <paramref name="start"/> cuts itself only where no segment met it.
    /// </summary>
    internal static void FindCuts(byte[] buffer, int start, int end, bool ended, List<(int Start, int Length)> cuts)
    {
        cuts.Clear();
        int lastStart = ended ? end - 1 : end - ContentChunker.MaxSize;
        if (lastStart < start) return;
        int segments = (lastStart - start) / SegmentLength + 1;
        var found = new Dictionary<int, int>[segments];
        Parallel.For(0, segments, j =>
        {
            var run = found[j] = new Dictionary<int, int>();
            int stop = Math.Min(lastStart, start + (j + 1) * SegmentLength + SegmentOverlap);
            for (int at = start + j * SegmentLength; at <= stop;)
            {
                int length = ContentChunker.NextLength(buffer.AsSpan(at, end - at));
                run[at] = length;
                at += length;
            }
        });
        for (int at = start; at <= lastStart;)
        {
            int j = (at - start) / SegmentLength;
            if (!found[j].TryGetValue(at, out int length) && !(j > 0 && found[j - 1].TryGetValue(at, out length)))
                length = ContentChunker.NextLength(buffer.AsSpan(at, end - at));
            cuts.Add((at, length));
            at += length;
        }
    }

    /// <summary>
    /// Reads up to a block at <paramref name="offset"/> of <paramref name="file"/> after the tail room
    /// of <paramref name="buffer"/>, its quarters side by side; fewer bytes only at the file's end.
    /// </summary>
    private static int ReadBlock(SafeFileHandle file, long offset, byte[] buffer)
    {
        const int Quarter = BlockSize / 4;
        var filled = new int[4];
        Parallel.For(0, 4, q =>
        {
            var into = buffer.AsSpan(ContentChunker.MaxSize + q * Quarter, Quarter);
            for (int read; filled[q] < Quarter && (read = RandomAccess.Read(file, into[filled[q]..], offset + q * Quarter + filled[q])) > 0;)
                filled[q] += read;
        });
        int total = 0;
        for (int q = 0; q < 4; q++)
        {
            total += filled[q];
            if (filled[q] < Quarter) break;
        }
        return total;
    }

    /// <summary>Reads the bytes of a chunk at <paramref name="at"/> into <paramref name="destination"/>, which is its length.</summary>
    /// <exception cref="IOException">The base cannot be read, or is shorter now.</exception>
    public void Read(BaseChunk at, Span<byte> destination) => ReadExactly(_files[at.Base], destination, at.Offset);

    public void Dispose()
    {
        foreach (var file in _files) file.Dispose();
    }
}
