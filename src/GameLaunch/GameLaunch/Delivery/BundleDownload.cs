using System.Globalization;
using System.Security.Cryptography;
using Tarnik.Engine;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

/// <summary>
/// How one download attempt ended: <see cref="Cause"/> is null once the proven bundle is in place,
/// and <see cref="Content"/> is then what its proof kept, to open it without reading it again;
/// otherwise it is the technical cause, and <see cref="Failure"/> the facts the player's words are made of.
/// </summary>
internal readonly record struct DownloadAttempt(string Cause, bool DiskFull = false, DownloadFailure Failure = default,
    ProvenBundle Content = null)
{
    public bool Succeeded => Cause == null;
}

/// <summary>
/// Downloads the hot-update bundle of an announced version to the .part of the download folder,
/// continuing a .part of the same version where it can, proves it, and moves it into place. When
/// hybrid.bin names a chunk list and a bundle is already on the device, the .part is built by delta
/// (<see cref="DeltaDownload"/>); any doubt about it falls back to one full download in the same
/// attempt. A full download streams to disk on the HTTP client's workers, which also prove it on
/// the way; the main thread only shows the progress.
/// </summary>
internal sealed class BundleDownload
{
    /// <summary>Room kept free on the volume beyond the bytes still to come.</summary>
    internal const long SpaceMargin = 16 << 20;

    /// <summary>The bundle of the version being replaced, kept in the download folder for a delta until the new version is marked.</summary>
    public const string BaseFileName = ContentLayout.HotUpdateBundleFileName + ".base";

    internal const string HashDiffers = "SHA-256 differs from the announced hfSha256";

    private readonly string _url;
    private readonly string _listUrl;
    private readonly long _version;
    private readonly long? _announcedLength;
    private readonly string _announcedSha256;
    private readonly DeltaTarget? _delta;
    private readonly string _destination;
    private readonly PartialDownload _partial;

    /// <param name="config">The announced configuration; its hfSize, hfSha256 and hfChunksSha256 are used when present.</param>
    /// <param name="destination">Where the proven bundle goes: the cache's hf.ab.</param>
    /// <param name="listUrl">The chunk list beside the bundle; null: no delta.</param>
    public BundleDownload(string url, HybridConfig config, string destination, string listUrl = null)
    {
        _url = url.Replace(" ", "%20");
        _listUrl = listUrl?.Replace(" ", "%20");
        _version = config.version;
        _announcedLength = config.hfSize > 0 ? config.hfSize : null;
        _announcedSha256 = string.IsNullOrEmpty(config.hfSha256) ? null : config.hfSha256.ToLowerInvariant();
        if (_listUrl != null && _announcedLength is long length && _announcedSha256 != null && !string.IsNullOrEmpty(config.hfChunksSha256))
            _delta = new DeltaTarget(_version, length, _announcedSha256, config.hfChunksSha256.ToLowerInvariant());
        _destination = destination;
        _partial = new PartialDownload(PathConfig.DownloadCacheFolderTemp);
    }

    /// <summary>Seconds without a byte after which a bundle download, or a range of a delta, fails; there is no overall limit.</summary>
    internal static int StallTimeoutSeconds { get; set; } = 60;

    /// <summary>Sets what every request of the bundle, its chunk list or a range shares: the certificate handler, no 100-continue, the stall timeout.</summary>
    internal static UrlRequest Prepared(UrlRequest request)
    {
        request.CertificateHandler = AcceptCertificateHandlerAdapt.Handler;
        request.UseHttpContinue = false;
        request.StallTimeout = StallTimeoutSeconds;
        return request;
    }

    /// <summary>Where <see cref="KeepAsBase"/> keeps the bundle being replaced.</summary>
    internal static string BasePath => PathConfig.DownloadCacheFolderTemp + "/" + BaseFileName;

    /// <summary>
    /// Moves the bundle at <paramref name="cachedBundle"/> (marked or not: every chunk taken from it
    /// is hashed) to <see cref="BasePath"/>, replacing an earlier one, under the download lock, so
    /// that a delta can copy from it once the cache folder is emptied. Without that bundle, or while
    /// another process holds the lock, nothing moves.
    /// </summary>
    public static void KeepAsBase(string cachedBundle)
    {
        if (!File.Exists(cachedBundle)) return;
        try
        {
            Directory.CreateDirectory(PathConfig.DownloadCacheFolderTemp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The download attempt tells this cause.
            return;
        }
        using var held = DownloadLock.TryTake(PathConfig.DownloadCacheFolderTemp, out _, out _);
        if (held == null) return;
        try
        {
            File.Move(cachedBundle, BasePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("hf.ab 无法留作增量更新的基础 path = " + cachedBundle + "; " + e.Message);
        }
    }

    /// <summary>Deletes the base once the new version is marked.</summary>
    public static void ForgetBase() => FileUtility.DeleteFile(BasePath);

    /// <summary>
    /// At a start from the proven cache of <paramref name="version"/>: deletes a .part of that version
    /// (or of none that its record names) and a base, which are of no further use, unless another
    /// process is downloading.
    /// </summary>
    public static void RemoveLeftovers(long version)
    {
        string folder = PathConfig.DownloadCacheFolderTemp;
        if (!Directory.Exists(folder)) return;
        using var held = DownloadLock.TryTake(folder, out _, out _);
        if (held == null) return;
        new PartialDownload(folder).DiscardUnlessOfAnother(version);
        ForgetBase();
    }

    /// <summary>Deletes what the download kept (after the player gave up on a full disk).</summary>
    public void DiscardPartial() => _partial.Discard();

    /// <summary>
    /// One attempt, then the checks; the cause of a failure is logged. The download folder is held
    /// for the attempt, so a second process on the same data folder is told rather than let write
    /// into the same .part.
    /// </summary>
    public async Task<DownloadAttempt> RunAsync()
    {
        try
        {
            Directory.CreateDirectory(_partial.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder's own failure is the cause, not the lock file that cannot be made in it.
            Log.Error("下载目录无法创建 path = " + _partial.Folder + "; " + e);
            return WriteFailed(_partial.Folder, e);
        }
        using var held = DownloadLock.TryTake(_partial.Folder, out string lockCause, out bool diskFull);
        if (held == null) return Failed(lockCause, diskFull);
        var record = _partial.Matching(_version, _url, _delta?.ListSha256);
        if (_delta is { } target && record is null or { Delta: true } && Bases() is { Count: > 0 } bases)
        {
            if (await RunDeltaAsync(target, record, bases) is { } ended) return ended;
            record = null;
        }
        return await RunFullAsync(record);
    }

    /// <summary>The bundles a delta can copy from: the base kept, then the shipped bundle where the streaming assets are files.</summary>
    private static List<string> Bases()
    {
        string shipped = PathConfig.StreamingAssetsAbPath + "/" + ContentLayout.HotUpdateBundlePath;
        return new[] { BasePath, shipped }.Where(path => !path.Contains("://", StringComparison.Ordinal) && File.Exists(path)).ToList();
    }

    /// <summary>
    /// A delta, its .part continued after the chunks a delta's <paramref name="record"/> built. Null
    /// when it is given up for a full download (the reason is logged, the .part discarded);
    /// otherwise how the attempt ended.
    /// </summary>
    private async Task<DownloadAttempt?> RunDeltaAsync(DeltaTarget target, PartialDownloadRecord record, List<string> bases)
    {
        long built = record == null ? 0 : Math.Min(record.BuiltLength, _partial.PartLength);
        if (FreeSpace.Shortfall(_partial.Folder, FreeSpace.Needed(target.Length - built, SpaceMargin), out _) is { } shortfall)
        {
            // The base kept is the room a full download may find instead (see ShortOfRoom).
            Log.Error("hf.ab 增量更新空间不足, 改为完整下载; " + shortfall);
            _partial.Discard();
            return null;
        }
        var delta = new DeltaDownload(_url, _listUrl, target, _partial, bases);
        var progress = new DownloadProgress("delta");
        var run = Task.Run(() => delta.RunAsync(record));
        while (!run.IsCompleted)
        {
            if (delta.ToFetch is long total) progress.Show(delta.Fetched, total);
            await Task.Yield();
        }
        progress.End();
        string doubt;
        try
        {
            if (await run is not { } result)
            {
                Log.Info("hf.ab 增量更新无可复用的块, 完整下载 url = " + _url);
                _partial.Discard();
                return null;
            }
            doubt = CheckCause(result.Proof, _partial.PartLength, result.Sha256);
            if (doubt == null)
            {
                Log.Info(DeltaLine(result.Plan));
                return Place(result.Proof.Content);
            }
            result.Proof.Content?.Dispose();
            doubt = "the bundle built fails its proof: " + doubt;
        }
        catch (DeltaDoubtException e)
        {
            doubt = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A .part that cannot be written fails a full download as well; what it holds may be continued.
            Log.Error("hf.ab.part 无法写入 path = " + _partial.PartPath + "; " + e);
            return WriteFailed(_partial.PartPath, e);
        }
        Log.Error("hf.ab 增量更新失败, 改为完整下载 url = " + _url + "; " + doubt);
        _partial.Discard();
        return null;
    }

    /// <summary>The log line of a delta: chunks and bytes copied, fetched and kept, and the bundle's.</summary>
    internal static string DeltaLine(DeltaPlan plan) => string.Format(CultureInfo.InvariantCulture,
        "hf.ab delta: {0} chunks {1} copied from bases, {2} chunks {3} fetched in {4} ranges, {5} chunks {6} kept from hf.ab.part; bundle {7} chunks {8}",
        plan.CopiedChunks, DownloadProgress.Mb(plan.CopiedLength), plan.FetchedChunks, DownloadProgress.Mb(plan.FetchLength),
        plan.Ranges.Count, plan.FirstChunk, DownloadProgress.Mb(plan.BuiltLength), plan.List.Chunks.Count, DownloadProgress.Mb(plan.List.FileLength));

    private async Task<DownloadAttempt> RunFullAsync(PartialDownloadRecord record)
    {
        if (record is { Delta: true })
        {
            _partial.Discard();
            record = null;
        }
        if (record != null && _announcedLength is long whole && _partial.PartLength == whole)
        {
            // The .part came whole before a kill or a failed move: proven from disk, it is not fetched again.
            if (await ProveKeptAsync(whole) is { } placed) return placed;
        }
        long keep = ResumePoint(record, out string ifRange);
        // Only hfSize is known before the answer; any other length is checked once the answer tells it.
        if (_announcedLength is long announced && ShortOfRoom(announced - keep) is { } noRoom) return noRoom;
        using var proof = new StreamedBundleProof(_version, _announcedLength ?? BundleProof.UnknownLength);
        using var request = Prepared(UrlRequest.GetToFile(_url, _partial.PartPath));
        request.ChunkObserver = proof;
        request.MaxBodyLength = _announcedLength;
        if (keep > 0)
        {
            request.ResumeFrom = keep;
            request.IfRange = ifRange;
        }
        _ = request.Send();
        if (await ShowProgressUntilDoneAsync(request, keep) is { } tooLong) return tooLong;

        if (request.Result != UrlRequestResult.Success)
        {
            // The kept .part is the whole file, as the answer to a range after it sizes the file.
            if (keep > 0 && request.ResponseCode == 416 && _announcedLength == null && request.ContentRangeTotal == keep
                && await ProveKeptAsync(keep) is { } placed) return placed;
            Log.Error(GameInitiatorHelper.FailedRequestLine(_url, request.Error));
            // An answer that does not fit (too long, a wrong range) is nothing to continue, nor is a
            // .part whose range the server cannot satisfy, nor an empty .part.
            if (request.Result == UrlRequestResult.DataProcessingError || (keep > 0 && request.ResponseCode == 416)
                || _partial.PartLength == 0) _partial.Discard();
            return Failed(request.Error, request.Result == UrlRequestResult.DiskFull, FailureOf(request));
        }
        // The request ends after the proof has seen its last byte. A body without a length of its
        // own that ends short of hfSize, sound so far, was cut: its bytes are kept to be continued.
        if (_announcedLength is long hfSize && request.ExpectedLength == null && _partial.PartLength is var got && got < hfSize
            && proof.SoundSoFar)
        {
            string cut = string.Format(CultureInfo.InvariantCulture, "The body ended at {0} bytes; hfSize is {1}.", got, hfSize);
            Log.Error(GameInitiatorHelper.FailedRequestLine(_url, cut));
            return Failed(cut, failure: Lost(hfSize));
        }
        return ProveAndPlace(proof.Finish(_announcedLength ?? request.ExpectedLength ?? BundleProof.UnknownLength),
            Convert.ToHexStringLower(request.Sha256));
    }

    /// <summary>
    /// Null when the download folder's volume has room for <paramref name="toWrite"/> bytes and the
    /// margin; otherwise the failed attempt, logged. A base kept for a delta is deleted first when
    /// that makes the room: it serves only a delta, and a full download needs the room more.
    /// </summary>
    private DownloadAttempt? ShortOfRoom(long toWrite)
    {
        long needed = FreeSpace.Needed(toWrite, SpaceMargin);
        string shortfall = FreeSpace.Shortfall(_partial.Folder, needed, out long free);
        if (shortfall != null && File.Exists(BasePath))
        {
            Log.Error("hf.ab 下载空间不足, 删除增量更新的旧包; " + shortfall);
            ForgetBase();
            shortfall = FreeSpace.Shortfall(_partial.Folder, needed, out free);
        }
        if (shortfall == null) return null;
        Log.Error(shortfall);
        return Failed(shortfall, failure: new DownloadFailure(DownloadFailureKind.NoSpace) { Needed = needed, Free = free });
    }

    /// <summary>Proves the kept .part of <paramref name="length"/> bytes from disk and places it; null (the .part discarded) when it is not the bundle.</summary>
    private async Task<DownloadAttempt?> ProveKeptAsync(long length)
    {
        var kept = await Task.Run(() => ProveOnDisk(length));
        if (kept.IsProven) return Place(kept.Content);
        Log.Error("hf.ab.part 未通过校验, 重新下载 path = " + _partial.PartPath + "; " + kept.Cause);
        _partial.Discard();
        return null;
    }

    /// <summary>
    /// Where to continue the .part: after its bytes when a strong ETag or a Last-Modified can guard
    /// the range (<paramref name="ifRange"/>), or without a validator when the announced hash will
    /// decide; otherwise 0. Without hfSize the .part may already hold the whole file, which the
    /// answer then tells.
    /// </summary>
    private long ResumePoint(PartialDownloadRecord record, out string ifRange)
    {
        ifRange = null;
        long length = _partial.PartLength;
        if (record == null || length == 0 || length >= _announcedLength) return 0;
        if (UrlRequest.IsStrongETag(record.ETag)) ifRange = record.ETag;
        else if (!string.IsNullOrEmpty(record.LastModified)) ifRange = record.LastModified;
        else if (_announcedSha256 == null) return 0;
        return length;
    }

    /// <summary>
    /// Shows the progress until the request has ended. Without hfSize, the length the answer tells
    /// is checked against the free space once its head is in; the failed attempt when it does not fit
    /// (the request is then aborted), otherwise null.
    /// </summary>
    private async Task<DownloadAttempt?> ShowProgressUntilDoneAsync(UrlRequest request, long keep)
    {
        var progress = new DownloadProgress();
        bool recorded = false;
        DownloadAttempt? noRoom = null;
        while (true)
        {
            bool done = request.IsDone;
            // Once the answer's head is in, the record names its validators, so a kill can be continued.
            if (!recorded && request.ResponseCode is 200 or 206)
            {
                recorded = true;
                if (_announcedLength == null && request.ExpectedLength is long total
                    && ShortOfRoom(total - (request.RangeHonoured ? keep : 0)) is { } shortOfRoom)
                {
                    noRoom = shortOfRoom;
                    request.Dispose();
                }
                else SaveRecordOf(request);
            }
            if (done)
            {
                progress.End();
                return noRoom;
            }
            progress.Show(request.BytesReceived, _announcedLength ?? request.ExpectedLength);
            await Task.Yield();
        }
    }

    // The length is this answer's: a later attempt takes it as a hint only.
    private void SaveRecordOf(UrlRequest request) =>
        _partial.TrySave(new PartialDownloadRecord(_version, _url, _announcedLength ?? request.ExpectedLength, request.ETag, request.LastModified));

    private DownloadAttempt ProveAndPlace(BundleProofResult proof, string sha256)
    {
        if (CheckCause(proof, _partial.PartLength, sha256) is { } cause)
        {
            // The log has both hashes; the prompt only the cause.
            string hashes = cause == HashDiffers ? $" ({sha256}, announced {_announcedSha256})" : "";
            Log.Error("下载的hf.ab 未通过校验, 已删除 url = " + _url + "; " + cause + hashes);
            proof.Content?.Dispose();
            _partial.Discard();
            return Failed(cause, failure: new DownloadFailure(DownloadFailureKind.Damaged));
        }
        return Place(proof.Content);
    }

    /// <summary>
    /// Null when the file of <paramref name="length"/> bytes is the announced one and proven; otherwise
    /// the cause, its length first: an empty, HTML or short body is told by what it is.
    /// </summary>
    private string CheckCause(BundleProofResult proof, long length, string sha256) =>
        _announcedLength is long announced && length != announced ? BundleProof.LengthMismatch(length, announced).Cause
        : _announcedSha256 != null && !string.Equals(sha256, _announcedSha256, StringComparison.OrdinalIgnoreCase) ? HashDiffers
        : proof.Cause;

    /// <summary>
    /// Proves the .part on disk, compares its hash when one is announced (from the same read), and
    /// flushes it once proven; proven then, otherwise the cause.
    /// </summary>
    private BundleProofResult ProveOnDisk(long length)
    {
        using var hash = _announcedSha256 == null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var proof = BundleProof.ProveFile(_partial.PartPath, _version, length, hash);
        if (!proof.IsProven) return proof;
        string cause = hash != null ? CheckCause(proof, length, Convert.ToHexStringLower(hash.GetHashAndReset())) : null;
        try
        {
            // A kill may have left the last bytes unflushed; they reach the disk before the move and the mark.
            if (cause == null) DurableFile.Flush(_partial.PartPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cause = "cannot be read: " + e.Message;
        }
        if (cause == null) return proof;
        proof.Content.Dispose();
        return new BundleProofResult(cause);
    }

    /// <summary>Moves the proven .part into the cache and forgets its record; <paramref name="content"/> is what its proof kept.</summary>
    private DownloadAttempt Place(ProvenBundle content)
    {
        try
        {
            DurableFile.Move(_partial.PartPath, _destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("hf.ab 移入缓存失败 path = " + _destination + "; " + e);
            content.Dispose();
            return Failed(ErrorText.Describe(e));
        }
        _partial.Forget();
        return new DownloadAttempt(null, Content: content);
    }

    private DownloadAttempt Failed(string cause, bool diskFull = false, DownloadFailure failure = default)
    {
        WebRequestMgr.NoteError(_url, cause);
        return new DownloadAttempt(cause, diskFull, failure);
    }

    /// <summary>An attempt failed because <paramref name="path"/> cannot be written; a full disk is told as such.</summary>
    private DownloadAttempt WriteFailed(string path, Exception e) =>
        Failed(DurableFile.WriteFailureText(path, e), e is IOException io && DurableFile.IsDiskFull(io));

    /// <summary>The facts of a failed request; a full disk tells its own cause.</summary>
    private DownloadFailure FailureOf(UrlRequest request) => request.Result switch
    {
        UrlRequestResult.ConnectionError when request.Stalled => new DownloadFailure(DownloadFailureKind.Stalled) { Seconds = request.StallTimeout },
        UrlRequestResult.ConnectionError => Lost(_announcedLength ?? request.ExpectedLength),
        UrlRequestResult.ProtocolError when request.ResponseCode > 0 => new DownloadFailure(DownloadFailureKind.HttpStatus) { Status = (int)request.ResponseCode },
        UrlRequestResult.DataProcessingError => new DownloadFailure(DownloadFailureKind.Damaged),
        _ => default,
    };

    /// <summary>A transfer that broke off with what the .part keeps, and whether the next attempt continues it.</summary>
    private DownloadFailure Lost(long? whole) => new(DownloadFailureKind.ConnectionLost)
    {
        Received = _partial.PartLength,
        Whole = whole,
        Resumes = ResumePoint(_partial.Matching(_version, _url, _delta?.ListSha256), out _) > 0,
    };
}
