using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tarnik.Engine.Assets;

/// <summary>
/// One buffer a bundle's bytes are made in, in order and a stretch at a time (read and decrypted
/// in place, say); each finished stretch is hashed for the signature on a worker thread while the
/// next is made, so the bundle loads already verified without a second pass over its bytes.
/// </summary>
public sealed class HashedBundleBuffer : IDisposable
{
    private readonly byte[] _buffer;
    private readonly BundleSignatureVerifier _signature = new();
    private readonly BlockingCollection<(int Start, int Length)> _finished = new();
    private readonly Task _hashing;
    private int _length;

    /// <param name="capacity">The most bytes the bundle can have.</param>
    public HashedBundleBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _buffer = GC.AllocateUninitializedArray<byte>(capacity);
        _hashing = Task.Run(() =>
        {
            foreach (var (start, length) in _finished.GetConsumingEnumerable())
                _signature.Append(_buffer.AsSpan(start, length));
        });
    }

    /// <summary>The room after the finished bytes, where the next stretch is made.</summary>
    public Span<byte> Free => _buffer.AsSpan(_length);

    /// <summary>The bundle's bytes finished so far.</summary>
    public ReadOnlyMemory<byte> Finished => _buffer.AsMemory(0, _length);

    /// <summary>
    /// Takes the first <paramref name="count"/> bytes of <see cref="Free"/> as the bundle's next
    /// bytes; they are hashed on the worker and must not change afterwards.
    /// </summary>
    public void Finish(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _buffer.Length - _length);
        _finished.Add((_length, count));
        _length += count;
    }

    /// <summary>
    /// After the last bytes: reads the bundle from <see cref="Finished"/> (null when they hold no
    /// valid bundle) and tells whether their signature verifies against <paramref name="trustedKey"/>;
    /// a bundle so verified remembers the key, so <see cref="AssetBundle.VerifySignature"/> hashes nothing again.
    /// </summary>
    public AssetBundle Load(ECDsa trustedKey, out bool signatureVerifies)
    {
        ArgumentNullException.ThrowIfNull(trustedKey);
        WaitForHash();
        signatureVerifies = _signature.Verify(trustedKey);
        return AssetBundle.LoadFromMemory(Finished, signatureVerifies ? trustedKey : null);
    }

    private void WaitForHash()
    {
        if (!_finished.IsAddingCompleted) _finished.CompleteAdding();
        _hashing.GetAwaiter().GetResult();
    }

    /// <summary>Stops the worker; the bundle loaded stays usable.</summary>
    public void Dispose()
    {
        WaitForHash();
        _finished.Dispose();
        _signature.Dispose();
    }
}
