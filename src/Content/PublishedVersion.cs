using System.Security.Cryptography;
using Tarnik.Engine.Assets;
using Tarnik.GameLaunch;

namespace Tarnik.Content;

/// <summary>
/// Whether a platform folder already holds the version being published, and with which content.
/// The same content is the same signed part of hf.ab (the bundle before its signature, which
/// differs on every signing), signed with the same key, the same other keys of hybrid.bin and the
/// same aot.ab. The published hf.ab is decrypted to learn its signed part.
/// </summary>
internal static class PublishedVersion
{
    /// <summary>
    /// Null when <paramref name="folder"/> holds no readable hybrid.bin of <paramref name="next"/>'s
    /// version; "" when it holds that version with the same content; otherwise what differs.
    /// </summary>
    public static string Difference(string folder, IReadOnlyList<string> aotPaths, HybridConfig next, byte[] bundle, byte[] aotBundle,
        string cipherKey, ECDsa signingKey)
    {
        var current = ReadConfig(Path.Combine(folder, ContentLayout.HybridConfigPath));
        if (current == null || current.version != next.version) return null;
        if (current.reservedData != next.reservedData) return "its reservedData differs";
        if (!(current.aotDllAbNames ?? []).SequenceEqual(next.aotDllAbNames ?? [])) return "its aotDllAbNames differ";
        if (aotPaths.Any(path => !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(aotBundle))) return "its aot.ab differs";

        string bundlePath = Path.Combine(folder, ContentLayout.HotUpdateBundlePath);
        if (!File.Exists(bundlePath)) return "its hf.ab is missing";
        byte[] served = File.ReadAllBytes(bundlePath);
        if (current.hfSha256 != null && (current.hfSize != served.Length || Convert.ToHexStringLower(SHA256.HashData(served)) != current.hfSha256))
            return "its hf.ab is not the file its hybrid.bin announces";
        if (current.hfChunksSha256 != null && !IsFile(Path.Combine(folder, ContentLayout.HotUpdateChunkListPath), current.hfChunksSha256))
            return "its hf.chunks is not the file its hybrid.bin announces";
        byte[] plain;
        try
        {
            plain = Tarnik.GameLaunch.Utility.Decrypt(served, cipherKey);
        }
        catch (CryptographicException)
        {
            return "its hf.ab does not decrypt with this cipher key";
        }
        int signedLength = bundle.Length - SignatureSize;
        if (plain.Length != bundle.Length || !plain.AsSpan(0, signedLength).SequenceEqual(bundle.AsSpan(0, signedLength)))
            return "its hf.ab holds other content";
        var published = AssetBundle.LoadFromMemory(plain);
        if (published == null || !published.VerifySignature(signingKey)) return "its hf.ab is not signed with this signing key";
        return "";
    }

    // ECDSA P-256 in IEEE P1363 form, at the end of a signed bundle.
    private const int SignatureSize = 64;

    private static bool IsFile(string path, string sha256) =>
        File.Exists(path) && Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) == sha256;

    /// <summary>The hybrid.bin at <paramref name="path"/>; null when there is none or it is not one a Player reads.</summary>
    internal static HybridConfig ReadConfig(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonRecordMapper.ToObject<HybridConfig>(File.ReadAllBytes(path).ToUTF8AndRemoveBom());
        }
        catch (System.Text.Json.JsonException)
        {
            // Not a version any client can read: it is simply replaced.
            return null;
        }
    }
}
