namespace Tarnik.GameLaunch;

/// <summary>What kind of failure ended a download attempt.</summary>
internal enum DownloadFailureKind
{
    /// <summary>Anything else; its cause is shown as it is.</summary>
    Other,

    /// <summary>The transfer broke off, or no connection was made (nothing received).</summary>
    ConnectionLost,

    /// <summary>The server answered with a status that is no bundle.</summary>
    HttpStatus,

    /// <summary>No byte came for the stall limit.</summary>
    Stalled,

    /// <summary>The volume has no room for what is still to come.</summary>
    NoSpace,

    /// <summary>The bytes arrived but are not the announced bundle (length, cipher, signature, version, hash).</summary>
    Damaged,
}

/// <summary>
/// The facts of a failed download attempt that the player's words are made of; sizes in bytes,
/// null where unknown.
/// </summary>
internal readonly record struct DownloadFailure(DownloadFailureKind Kind)
{
    /// <summary>Bytes of the bundle kept on disk when the transfer broke off.</summary>
    public long Received { get; init; }

    /// <summary>The bundle's whole length, when announced or answered.</summary>
    public long? Whole { get; init; }

    /// <summary>Whether the next attempt continues after <see cref="Received"/> rather than starting over.</summary>
    public bool Resumes { get; init; }

    /// <summary>The HTTP status of <see cref="DownloadFailureKind.HttpStatus"/>.</summary>
    public int Status { get; init; }

    /// <summary>The stall limit of <see cref="DownloadFailureKind.Stalled"/>, in seconds.</summary>
    public int Seconds { get; init; }

    /// <summary>Bytes needed and free of <see cref="DownloadFailureKind.NoSpace"/>.</summary>
    public long Needed { get; init; }

    public long Free { get; init; }
}
