namespace Tarnik.Content;

/// <summary>
/// The repository's signing key pair. Its private key is public, so anyone could sign code that a
/// product built with its public key would run: publishing for such a build needs the setting
/// AllowDevelopmentSigningKey.
/// </summary>
public static class DevelopmentSigningKey
{
    /// <summary>Whether <paramref name="publicKey"/> (base64 SubjectPublicKeyInfo) is the development key.</summary>
    public static bool Is(string publicKey) => publicKey == BuildSettings.DevelopmentSigningPublicKey;

    /// <summary>Throws when <paramref name="buildPublicKey"/> is the development key and <paramref name="allowed"/> is false.</summary>
    public static void Check(string buildPublicKey, bool allowed)
    {
        if (Is(buildPublicKey) && !allowed)
            throw new ContentException("BundleSigningPublicKey is the development key, whose private key is public. " +
                "Make a key pair with 'tncontent keygen --out PATH' (outside the repository) and set BundleSigningPublicKey and " +
                "BundleSigningKeyFile in build/BuildSettings.props, or build the tool with -p:AllowDevelopmentSigningKey=true " +
                "to keep the development key on purpose.");
    }
}
