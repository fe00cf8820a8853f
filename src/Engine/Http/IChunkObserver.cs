namespace Tarnik.Engine.Http;

/// <summary>
/// Sees the bytes of a download to a file (<see cref="UrlRequest.ChunkObserver"/>) in file order: a
/// kept prefix as it is re-read, then each chunk of the body as it is written. The calls run on
/// the transfer's worker threads, one at a time, each after the previous one has returned; the
/// request ends after the last one.
/// </summary>
public interface IChunkObserver
{
    /// <summary>The file is written from its start after all (the server ignored the range): forget what was seen.</summary>
    void Restart();

    /// <summary>The next bytes of the file.</summary>
    void Observe(ReadOnlySpan<byte> chunk);
}
