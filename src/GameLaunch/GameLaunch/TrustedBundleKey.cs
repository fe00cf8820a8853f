using System.Security.Cryptography;

namespace Tarnik.GameLaunch;

/// <summary>The public key that hot-update bundles must be signed with: the build setting BundleSigningPublicKey.</summary>
internal static class TrustedBundleKey
{
    /// <summary>A new key object; ECDSA objects are not shared between threads.</summary>
    /// <exception cref="InvalidOperationException">The build setting is not a base64 ECDSA public key.</exception>
    public static ECDsa Create()
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(BuildSettings.BundleSigningPublicKey), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidOperationException("The build setting BundleSigningPublicKey is not a base64 ECDSA public key.", e);
        }
        return key;
    }
}
