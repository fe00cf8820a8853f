using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

/// <summary>A reason to give up a delta and download the whole file instead; the message says it.</summary>
internal sealed class DeltaDoubtException(string message) : Exception(message);

/// <summary>
/// Builds the announced bundle in the .part from the bundles already on the device and Range
/// requests for the rest: fetches and checks the chunk list, cuts the bases, copies each chunk a
/// base holds and fetches the others, at most <see cref="RangesInFlight"/> ranges at a time, fed to
/// the file strictly in order. Every chunk is checked against its hash as it lands, and the whole
/// file is hashed and proven as it is built, so it is never read a second time. Runs on a worker;
/// <see cref="ToFetch"/> and <see cref="Fetched"/> may be read from the main thread meanwhile.
/// </summary>
internal sealed class DeltaDownload
{
    public const int RangesInFlight = 4;

    // Copied chunks are gathered into blocks of this size, read and checked side by side, before
    // they are written, hashed and proven. The two blocks are the buffers the bases were cut in.
    private const int BlockSize = ChunkBases.BlockSize;
    private static readonly TimeSpan RecordInterval = TimeSpan.FromSeconds(1);

    private readonly string _bundleUrl;
    private readonly string _listUrl;
    private readonly DeltaTarget _target;
    private readonly PartialDownload _partial;
    private readonly IReadOnlyList<string> _bases;
    private readonly ConcurrentDictionary<RangeFetch, byte> _inFlight = new();
    private readonly Stopwatch _sinceRecord = new();
    private long _fetchedInFull;
    // The record is written durably off the build's path, one write after another.
    private Task _recordWrites = Task.CompletedTask;
    private long _toFetch = -1;

    /// <param name="bases">Paths of the bundles on the device to copy from, in order of preference; missing ones are skipped.</param>
    public DeltaDownload(string bundleUrl, string listUrl, DeltaTarget target, PartialDownload partial, IReadOnlyList<string> bases)
    {
        _bundleUrl = bundleUrl;
        _listUrl = listUrl;
        _target = target;
        _partial = partial;
        _bases = bases;
    }

    /// <summary>Bytes the ranges ask for, once the plan is made; null before.</summary>
    public long? ToFetch => Interlocked.Read(ref _toFetch) is >= 0 and var total ? total : null;

    /// <summary>Bytes of the ranges received so far.</summary>
    public long Fetched => Interlocked.Read(ref _fetchedInFull) + _inFlight.Keys.Sum(f => f.BytesReceived);

    /// <summary>
    /// Builds the .part, continuing it after the chunks it already holds when <paramref name="record"/>
    /// is a delta's. The result's proof and hash are those of the whole file as built; null when
    /// nothing is built yet, no base holds a chunk of the file and it takes more than one range:
    /// one plain download then fetches it with less work.
    /// </summary>
    /// <exception cref="DeltaDoubtException">The list, a range, a base or a chunk is not what it must be.</exception>
    /// <exception cref="IOException">The .part cannot be written.</exception>
    public async Task<DeltaResult?> RunAsync(PartialDownloadRecord record)
    {
        try
        {
            return await BuildPartAsync(record).ConfigureAwait(false);
        }
        finally
        {
            // The caller moves or discards the .part and its record next: no write may come after.
            await _recordWrites.ConfigureAwait(false);
        }
    }

    private async Task<DeltaResult?> BuildPartAsync(PartialDownloadRecord record)
    {
        // The first base is cut while the list comes.
        byte[][] blocks = [new byte[ChunkBases.BufferLength], new byte[ChunkBases.BufferLength]];
        var listing = FetchListAsync();
        var indexing = Task.Run(() => IndexBases(blocks, () => listing.GetAwaiter().GetResult()));
        ChunkList list;
        try
        {
            list = await listing.ConfigureAwait(false);
        }
        catch
        {
            // Not needed after all: their files close once they are cut, and a failure to cut them is moot.
            _ = indexing.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) t.Result.Dispose();
                else _ = t.Exception;
            }, TaskScheduler.Default);
            throw;
        }
        using var bases = await indexing.ConfigureAwait(false);
        using var proof = new StreamedBundleProof(_target.Version, _target.Length);
        await using var part = new DeltaPart(_partial.PartPath, proof);
        int first = await KeepBuiltAsync(part, list, record, blocks).ConfigureAwait(false);
        var plan = DeltaPlan.Create(list, first, bases.Chunks);
        if (first == 0 && plan.CopiedChunks == 0 && plan.Ranges.Count > 1) return null;
        Interlocked.Exchange(ref _toFetch, plan.FetchLength);
        _sinceRecord.Restart();
        await BuildAsync(part, bases, plan, blocks).ConfigureAwait(false);
        await part.FlushAsync().ConfigureAwait(false);
        byte[] sha256 = part.Finish();
        return new DeltaResult(plan, proof.Finish(_target.Length), Convert.ToHexStringLower(sha256));
    }

    private async Task<ChunkList> FetchListAsync()
    {
        using var request = BundleDownload.Prepared(UrlRequest.Get(_listUrl));
        request.MaxBodyLength = ChunkList.MaxByteLength(_target.Length);
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Send().Completed += _ => ended.SetResult();
        await ended.Task.ConfigureAwait(false);
        if (request.Result != UrlRequestResult.Success) throw ListDoubt(request.Error);
        byte[] bytes = request.DownloadedBytes;
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), _target.ListSha256, StringComparison.OrdinalIgnoreCase))
            throw ListDoubt("SHA-256 differs from the announced hfChunksSha256");
        ChunkList list;
        try
        {
            list = ChunkList.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            throw ListDoubt(e.Message);
        }
        if (list.FileLength != _target.Length)
            throw ListDoubt(string.Format(CultureInfo.InvariantCulture, "it describes {0} bytes, hfSize is {1}", list.FileLength, _target.Length));
        if (!string.Equals(list.FileSha256.ToString(), _target.Sha256, StringComparison.OrdinalIgnoreCase))
            throw ListDoubt("it describes a file whose SHA-256 is not hfSha256");
        return list;
    }

    private static DeltaDoubtException ListDoubt(string what) => new(ContentLayout.HotUpdateChunkListFileName + ": " + what);

    private ChunkBases IndexBases(byte[][] buffers, Func<ChunkList> list)
    {
        try
        {
            return ChunkBases.Index(_bases, buffers, list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeltaDoubtException("a base cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// Reads the chunks a delta's .part already holds into the hash and the proof, up to the shorter of
    /// the record's built length and the file, and up to the first chunk that is not sound; the rest
    /// of the file is cut off. The first chunk still to build.
    /// </summary>
    private static async Task<int> KeepBuiltAsync(DeltaPart part, ChunkList list, PartialDownloadRecord record, byte[][] blocks)
    {
        long built = record is { Delta: true } ? Math.Min(record.BuiltLength, part.FileLength) : 0;
        var chunks = list.Chunks;
        int i = 0, block = 0, filled = 0;
        for (; i < chunks.Count && chunks[i].Offset + chunks[i].Length <= built; i++)
        {
            var chunk = chunks[i];
            if (filled + chunk.Length > BlockSize)
            {
                await part.AddAsync(blocks[block].AsMemory(0, filled), write: false).ConfigureAwait(false);
                block ^= 1;
                filled = 0;
            }
            var into = blocks[block].AsSpan(filled, chunk.Length);
            if (part.Read(into, chunk.Offset) < chunk.Length || ChunkHash.Of(into) != chunk.Hash) break;
            filled += chunk.Length;
        }
        if (filled > 0) await part.AddAsync(blocks[block].AsMemory(0, filled), write: false).ConfigureAwait(false);
        await part.FlushAsync().ConfigureAwait(false);
        return i;
    }

    private async Task BuildAsync(DeltaPart part, ChunkBases bases, DeltaPlan plan, byte[][] blocks)
    {
        var chunks = plan.List.Chunks;
        var fetches = new Queue<RangeFetch>();
        int nextRange = 0;
        // The ranges' buffers: one for each range in flight, taken again once its bytes are written.
        var free = new Stack<byte[]>();
        int buffers = 0;
        byte[] handedOn = null;
        // The block being filled holds the copied chunks from blockFirst on, blockCount of them.
        int block = 0, filled = 0, blockFirst = 0, blockCount = 0;
        try
        {
            TopUp();
            for (int i = plan.FirstChunk; i < chunks.Count;)
            {
                if (plan.SourceOf(i) != null)
                {
                    if (filled + chunks[i].Length > BlockSize) await HandOnBlockAsync();
                    if (blockCount++ == 0) blockFirst = i;
                    filled += chunks[i].Length;
                    i++;
                    continue;
                }
                // A fetched chunk starts the next range, which comes in order.
                var fetch = fetches.Dequeue();
                if (filled > 0) await HandOnBlockAsync();
                if (!fetch.IsDone)
                {
                    // Waiting for the network: what is built so far is recorded first, so a kill now loses none of it.
                    await part.FlushAsync().ConfigureAwait(false);
                    SaveRecord(part.Written);
                    _sinceRecord.Restart();
                }
                var bytes = await fetch.BytesAsync().ConfigureAwait(false);
                CheckSideBySide(plan, fetch.Range.FirstChunk, fetch.Range.ChunkCount, bytes, null);
                // Out of the running count first: the progress may lag for a moment, never run ahead.
                _inFlight.TryRemove(fetch, out _);
                Interlocked.Add(ref _fetchedInFull, fetch.Range.Length);
                fetch.Dispose();
                await HandOnAsync(bytes, fetch.Buffer);
                i += fetch.Range.ChunkCount;
            }
            if (filled > 0) await HandOnBlockAsync();
        }
        finally
        {
            foreach (var fetch in fetches) fetch.Dispose();
            _inFlight.Clear();
        }

        void TopUp()
        {
            while (fetches.Count < RangesInFlight && nextRange < plan.Ranges.Count && (free.Count > 0 || buffers < RangesInFlight))
            {
                if (free.Count == 0) buffers++;
                // Untouched until the body comes, so a short range costs only its own bytes.
                byte[] buffer = free.Count > 0 ? free.Pop() : GC.AllocateUninitializedArray<byte>(DeltaRanges.MaxRangeLength);
                var fetch = new RangeFetch(_bundleUrl, plan.Ranges[nextRange++], plan.List.FileLength, buffer);
                fetches.Enqueue(fetch);
                _inFlight.TryAdd(fetch, 0);
            }
        }

        async Task HandOnBlockAsync()
        {
            CheckSideBySide(plan, blockFirst, blockCount, blocks[block], bases);
            await HandOnAsync(blocks[block].AsMemory(0, filled), null);
            // The other block was taken by the workers before this one was handed on.
            block ^= 1;
            filled = blockCount = 0;
        }

        // Once the part has taken these bytes, the workers are done with those before them: a range's buffer is free again.
        async Task HandOnAsync(ReadOnlyMemory<byte> bytes, byte[] rangeBuffer)
        {
            await part.AddAsync(bytes).ConfigureAwait(false);
            if (handedOn != null) free.Push(handedOn);
            handedOn = rangeBuffer;
            TopUp();
            MaybeSaveRecord(part.Written);
        }
    }

    /// <summary>
    /// Checks <paramref name="count"/> chunks from <paramref name="first"/> on, which lie back to back
    /// in <paramref name="bytes"/>, against their hashes side by side; with <paramref name="bases"/>
    /// they are read from the bases into <paramref name="bytes"/> first.
    /// </summary>
    /// <exception cref="DeltaDoubtException">A chunk does not match, or a base cannot be read.</exception>
    private static void CheckSideBySide(DeltaPlan plan, int first, int count, Memory<byte> bytes, ChunkBases bases)
    {
        var chunks = plan.List.Chunks;
        long start = chunks[first].Offset;
        try
        {
            Parallel.For(first, first + count, c =>
            {
                var chunk = chunks[c];
                var span = bytes.Span.Slice((int)(chunk.Offset - start), chunk.Length);
                if (bases != null) ReadBase(bases, plan.SourceOf(c).Value, span);
                if (ChunkHash.Of(span) != chunk.Hash)
                    throw new DeltaDoubtException(string.Format(CultureInfo.InvariantCulture,
                        "the chunk at {0} ({1} bytes, {2}) does not match its SHA-256", chunk.Offset, chunk.Length,
                        bases != null ? "copied from a base" : "fetched"));
            });
        }
        catch (AggregateException e) when (e.InnerExceptions[0] is DeltaDoubtException doubt)
        {
            throw doubt;
        }
    }

    private static void ReadBase(ChunkBases bases, BaseChunk at, Span<byte> into)
    {
        try
        {
            bases.Read(at, into);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeltaDoubtException("a base cannot be read: " + e.Message);
        }
    }

    private void MaybeSaveRecord(long written)
    {
        if (_sinceRecord.Elapsed < RecordInterval) return;
        SaveRecord(written);
        _sinceRecord.Restart();
    }

    /// <summary>Notes that the .part holds <paramref name="built"/> bytes of whole chunks, so a kill is continued there.</summary>
    private void SaveRecord(long built) =>
        _recordWrites = _recordWrites.ContinueWith(_ => WriteRecord(built), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    private void WriteRecord(long built) =>
        _partial.TrySave(new PartialDownloadRecord(_target.Version, _bundleUrl, _target.Length, null, null, _target.ListSha256, true, built));
}

/// <summary>The announced file a delta builds: version, hfSize, hfSha256 and hfChunksSha256, all known.</summary>
internal readonly record struct DeltaTarget(long Version, long Length, string Sha256, string ListSha256);

/// <summary>What a delta built: its plan, and the proof and SHA-256 of the whole .part.</summary>
internal readonly record struct DeltaResult(DeltaPlan Plan, BundleProofResult Proof, string Sha256);
