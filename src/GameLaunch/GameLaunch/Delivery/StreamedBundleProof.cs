using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

/// <summary>
/// Proves a bundle download while it streams: the download's workers feed it the file's bytes in
/// order (a kept prefix first), and it starts over when the file is written from its start after
/// all. Once the request has ended, <see cref="Finish"/> tells the result without reading the file.
/// </summary>
internal sealed class StreamedBundleProof : IChunkObserver, IDisposable
{
    private readonly long _version;
    private readonly long _announcedLength;
    private BundleProof _proof;
    private long _length;

    /// <param name="announcedLength">hfSize when announced, else <see cref="BundleProof.UnknownLength"/>.</param>
    public StreamedBundleProof(long version, long announcedLength)
    {
        _version = version;
        _announcedLength = announcedLength;
        _proof = new BundleProof(version, announcedLength, keepContent: true);
    }

    /// <summary>True while nothing fed so far rules the bytes out as the start of the bundle.</summary>
    public bool SoundSoFar => _proof.Cause == null;

    public void Restart()
    {
        _proof.Dispose();
        _proof = new BundleProof(_version, _announcedLength, keepContent: true);
        _length = 0;
    }

    public void Observe(ReadOnlySpan<byte> chunk)
    {
        _length += chunk.Length;
        _proof.Append(chunk);
    }

    /// <summary>
    /// After the request has ended: whether the file is the announced version's bundle of
    /// <paramref name="expectedLength"/> bytes (<see cref="BundleProof.UnknownLength"/>: any); a
    /// proven result has the content kept to open the file as a bundle once it is in place.
    /// </summary>
    public BundleProofResult Finish(long expectedLength) =>
        expectedLength != BundleProof.UnknownLength && _length != expectedLength
            ? BundleProof.LengthMismatch(_length, expectedLength)
            : _proof.Finish();

    public void Dispose() => _proof.Dispose();
}
