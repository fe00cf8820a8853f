using System.Security.Cryptography;

namespace Tarnik.Content;

/// <summary>The ECDSA P-256 private key that hot-update bundles are signed with, read from a PEM file.</summary>
public static class SigningKey
{
    /// <summary>The key file named by the build settings.</summary>
    public static string DefaultPath => BuildSettings.BundleSigningKeyFile;

    /// <summary>Whether <paramref name="key"/> is the private half of <paramref name="publicKey"/> (base64 SubjectPublicKeyInfo).</summary>
    public static bool Matches(ECDsa key, string publicKey) =>
        Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) == publicKey;

    public static ECDsa Load(string pemPath)
    {
        pemPath = InputCheck.ExistingFile(pemPath, "signing key file");
        var key = ECDsa.Create();
        string pem = File.ReadAllText(pemPath);
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            if (pem.Contains("-----BEGIN ENCRYPTED PRIVATE KEY-----") || pem.Contains("Proc-Type: 4,ENCRYPTED"))
                throw new ContentException($"The signing key in '{pemPath}' is encrypted with a password; give the key unencrypted.", e);
            throw new ContentException($"The signing key file '{pemPath}' holds no ECDSA private key in PEM form.", e);
        }
        ECParameters parameters;
        try
        {
            parameters = key.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ContentException($"The signing key file '{pemPath}' holds a public key only; signing needs the private key.", e);
        }
        // The Player verifies on P-256 only; another curve of the same size (secp256k1) signs bundles it refuses.
        if (parameters.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            key.Dispose();
            throw new ContentException($"The signing key in '{pemPath}' is not a P-256 key.");
        }
        return key;
    }
}
