namespace Tarnik.Engine.Http;

/// <summary>How a <see cref="UrlRequest"/> ended.</summary>
public enum UrlRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>The server answered with a status below 400, or the local file was read.</summary>
    Success = 1,

    /// <summary>No connection, a refused certificate, a broken transfer, a time-out, or an abort.</summary>
    ConnectionError = 2,

    /// <summary>
    /// The server answered with an HTTP error status (400 or above); for a download to a file, with
    /// any status other than 200, or 206 to a range request.
    /// </summary>
    ProtocolError = 3,

    /// <summary>
    /// The body could not be kept: larger than the largest buffer or than <see cref="UrlRequest.MaxBodyLength"/>,
    /// or a range answer that does not fit the range asked for.
    /// </summary>
    DataProcessingError = 4,

    /// <summary>The volume ran out of space while the body was written to its file.</summary>
    DiskFull = 5,

    /// <summary>The body's file could not be opened, read back or written for another reason.</summary>
    FileError = 6,
}
