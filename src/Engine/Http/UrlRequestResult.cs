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

    /// <summary>The server answered with an HTTP error status (400 or above).</summary>
    ProtocolError = 3,

    /// <summary>The body could not be kept (for instance larger than the largest buffer).</summary>
    DataProcessingError = 4,
}
