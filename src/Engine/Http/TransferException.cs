namespace Tarnik.Engine.Http;

/// <summary>Ends a transfer with a given result and error text.</summary>
internal sealed class TransferException(UrlRequestResult result, string message) : Exception(message)
{
    public UrlRequestResult Result { get; } = result;
}
