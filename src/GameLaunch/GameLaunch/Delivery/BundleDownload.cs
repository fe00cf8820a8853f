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
/// continuing a .part of the same version where it can, proves it, and moves it into place. The
/// body streams to disk on the HTTP client's workers, which also prove it on the way; the main
/// thread only shows the progress.
/// </summary>
internal sealed class BundleDownload
{
    /// <summary>Room kept free on the volume beyond the bytes still to come.</summary>
    internal const long SpaceMargin = 16 << 20;

    private readonly string _url;
    private readonly long _version;
    private readonly long? _announcedLength;
    private readonly string _announcedSha256;
    private readonly string _destination;
    private readonly PartialDownload _partial;

    /// <param name="config">The announced configuration; its hfSize and hfSha256 are used when present.</param>
    /// <param name="destination">Where the proven bundle goes: the cache's hf.ab.</param>
    public BundleDownload(string url, HybridConfig config, string destination)
    {
        _url = url.Replace(" ", "%20");
        _version = config.version;
        _announcedLength = config.hfSize > 0 ? config.hfSize : null;
        _announcedSha256 = string.IsNullOrEmpty(config.hfSha256) ? null : config.hfSha256.ToLowerInvariant();
        _destination = destination;
        _partial = new PartialDownload(PathConfig.DownloadCacheFolderTemp);
    }

    /// <summary>Seconds without a byte after which a bundle download fails; there is no overall limit.</summary>
    internal static int StallTimeoutSeconds { get; set; } = 60;

    /// <summary>Deletes what the download kept (after the player gave up on a full disk).</summary>
    public void DiscardPartial() => _partial.Discard();

    /// <summary>
    /// One request, then the checks; the cause of a failure is logged. The download folder is held
    /// for the attempt, so a second process on the same data folder is told rather than let write
    /// into the same .part.
    /// </summary>
    public async Task<DownloadAttempt> RunAsync()
    {
        FileUtility.CreateFolder(_partial.Folder);
        using var held = DownloadLock.TryTake(_partial.Folder, out string lockCause, out bool diskFull);
        if (held == null) return Failed(lockCause, diskFull);
        var record = _partial.Matching(_version, _url);
        long? expected = _announcedLength ?? record?.Length;
        if (record != null && expected is long whole && _partial.PartLength == whole)
        {
            // The .part came whole before a kill or a failed move: proven from disk, it is not fetched again.
            var kept = await Task.Run(() => ProveOnDisk(whole));
            if (kept.IsProven) return Place(kept.Content);
            Log.Error("hf.ab.part 未通过校验, 重新下载 path = " + _partial.PartPath + "; " + kept.Cause);
            _partial.Discard();
        }
        long keep = ResumePoint(record, out string ifRange);
        long needed = (expected ?? 0) - keep + SpaceMargin;
        if (FreeSpace.Shortfall(_partial.Folder, needed, out long free) is { } shortfall)
        {
            Log.Error(shortfall);
            return Failed(shortfall, failure: new DownloadFailure(DownloadFailureKind.NoSpace) { Needed = needed, Free = free });
        }
        using var proof = new StreamedBundleProof(_version, _announcedLength ?? BundleProof.UnknownLength);
        using var request = UrlRequest.GetToFile(_url, _partial.PartPath);
        request.ChunkObserver = proof;
        request.CertificateHandler = AcceptCertificateHandlerAdapt.Handler;
        request.UseHttpContinue = false;
        request.StallTimeout = StallTimeoutSeconds;
        request.MaxBodyLength = _announcedLength;
        if (keep > 0)
        {
            request.ResumeFrom = keep;
            request.IfRange = ifRange;
        }
        _ = request.Send();
        await ShowProgressUntilDoneAsync(request, expected);

        if (request.Result != UrlRequestResult.Success)
        {
            Log.Error(GameInitiatorHelper.FailedRequestLine(_url, request.Error));
            // An answer that does not fit (too long, a wrong range) is nothing to continue, nor is a
            // .part whose range the server cannot satisfy, nor an empty .part.
            if (request.Result == UrlRequestResult.DataProcessingError || (keep > 0 && request.ResponseCode == 416)
                || _partial.PartLength == 0) _partial.Discard();
            return Failed(request.Error, request.Result == UrlRequestResult.DiskFull, FailureOf(request, expected));
        }
        // The request ends after the proof has seen its last byte. A body without a length of its
        // own that ends short of hfSize, sound so far, was cut: its bytes are kept to be continued.
        if (_announcedLength is long announced && request.ExpectedLength == null && _partial.PartLength is var got && got < announced
            && proof.SoundSoFar)
        {
            string cut = string.Format(CultureInfo.InvariantCulture, "The body ended at {0} bytes; hfSize is {1}.", got, announced);
            Log.Error(GameInitiatorHelper.FailedRequestLine(_url, cut));
            return Failed(cut, failure: Lost(announced));
        }
        return ProveAndPlace(proof.Finish(_announcedLength ?? request.ExpectedLength ?? BundleProof.UnknownLength),
            Convert.ToHexStringLower(request.Sha256));
    }

    /// <summary>
    /// Where to continue the .part: after its bytes when a strong ETag or a Last-Modified can guard
    /// the range (<paramref name="ifRange"/>), or without a validator when the announced hash will
    /// decide; otherwise 0.
    /// </summary>
    private long ResumePoint(PartialDownloadRecord record, out string ifRange)
    {
        ifRange = null;
        long length = _partial.PartLength;
        long? whole = _announcedLength ?? record?.Length;
        if (record == null || length == 0 || length >= whole) return 0;
        if (UrlRequest.IsStrongETag(record.ETag)) ifRange = record.ETag;
        else if (!string.IsNullOrEmpty(record.LastModified)) ifRange = record.LastModified;
        else if (_announcedSha256 == null) return 0;
        return length;
    }

    private async Task ShowProgressUntilDoneAsync(UrlRequest request, long? expected)
    {
        var progress = new DownloadProgress();
        bool recorded = false;
        while (true)
        {
            bool done = request.IsDone;
            // Once the answer's head is in, the record names its validators, so a kill can be continued.
            if (!recorded && request.ResponseCode is 200 or 206)
            {
                recorded = true;
                SaveRecordOf(request, expected);
            }
            if (done)
            {
                progress.End();
                return;
            }
            progress.Show(request.BytesReceived, request.ExpectedLength ?? expected);
            await Task.Yield();
        }
    }

    private void SaveRecordOf(UrlRequest request, long? expected)
    {
        try
        {
            _partial.Save(new PartialDownloadRecord(_version, _url, _announcedLength ?? request.ExpectedLength ?? expected,
                request.ETag, request.LastModified));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the record the next attempt starts over; this one goes on.
            Log.Error(DurableFile.WriteFailureText(_partial.RecordPath, e));
        }
    }

    private DownloadAttempt ProveAndPlace(BundleProofResult proof, string sha256)
    {
        if (CheckCause(proof, sha256) is { } cause)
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

    private const string HashDiffers = "SHA-256 differs from the announced hfSha256";

    /// <summary>Null when the proof holds and the hash is the announced one; otherwise the cause.</summary>
    private string CheckCause(BundleProofResult proof, string sha256) =>
        _announcedSha256 != null && !string.Equals(sha256, _announcedSha256, StringComparison.OrdinalIgnoreCase) ? HashDiffers : proof.Cause;

    /// <summary>
    /// Proves the .part on disk, compares its hash when one is announced (from the same read), and
    /// flushes it once proven; proven then, otherwise the cause.
    /// </summary>
    private BundleProofResult ProveOnDisk(long length)
    {
        using var hash = _announcedSha256 == null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var proof = BundleProof.ProveFile(_partial.PartPath, _version, length, hash);
        if (!proof.IsProven) return proof;
        string cause = hash != null ? CheckCause(proof, Convert.ToHexStringLower(hash.GetHashAndReset())) : null;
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

    /// <summary>The facts of a failed request; a full disk tells its own cause.</summary>
    private DownloadFailure FailureOf(UrlRequest request, long? expected) => request.Result switch
    {
        UrlRequestResult.ConnectionError when request.Stalled => new DownloadFailure(DownloadFailureKind.Stalled) { Seconds = request.StallTimeout },
        UrlRequestResult.ConnectionError => Lost(_announcedLength ?? request.ExpectedLength ?? expected),
        UrlRequestResult.ProtocolError when request.ResponseCode > 0 => new DownloadFailure(DownloadFailureKind.HttpStatus) { Status = (int)request.ResponseCode },
        UrlRequestResult.DataProcessingError => new DownloadFailure(DownloadFailureKind.Damaged),
        _ => default,
    };

    /// <summary>A transfer that broke off with what the .part keeps, and whether the next attempt continues it.</summary>
    private DownloadFailure Lost(long? whole) => new(DownloadFailureKind.ConnectionLost)
    {
        Received = _partial.PartLength,
        Whole = whole,
        Resumes = ResumePoint(_partial.Matching(_version, _url), out _) > 0,
    };
}
