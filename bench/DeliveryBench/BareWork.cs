using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnik.Engine.Assets;

namespace Tarnik.Bench.Delivery;

/// <summary>The work of a delivery done without the shell: curl's download, and a read, decrypt and verify of the file.</summary>
internal static class BareWork
{
    private const int ChunkSize = 1 << 20;

    /// <summary>Downloads <paramref name="url"/> to <paramref name="file"/> with curl; seconds as curl timed it (%{time_total}).</summary>
    public static double Curl(string url, string file)
    {
        var start = new ProcessStartInfo("curl", ["-s", "-f", "-o", file, "-w", "%{time_total}", url]) { RedirectStandardOutput = true };
        using var curl = Process.Start(start)!;
        string output = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl {url} ended with {curl.ExitCode}.");
        return double.Parse(output, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Seconds to read the encrypted bundle at <paramref name="path"/> a chunk at a time, decrypt it
    /// (AES-ECB with the bundle key) and verify its ECDSA signature over SHA-256 with the trusted key.
    /// </summary>
    public static double ReadDecryptVerify(string path)
    {
        var clock = Stopwatch.StartNew();
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(BuildSettings.FileCryptKey);
        using var signature = new BundleSignatureVerifier();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var encrypted = new byte[ChunkSize];
        var plain = new byte[ChunkSize];
        long left = file.Length;
        while (left > 0)
        {
            int length = (int)Math.Min(ChunkSize, left);
            file.ReadExactly(encrypted, 0, length);
            left -= length;
            int decrypted = aes.DecryptEcb(encrypted.AsSpan(0, length), plain, left == 0 ? PaddingMode.PKCS7 : PaddingMode.None);
            signature.Append(plain.AsSpan(0, decrypted));
        }
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(BuildSettings.BundleSigningPublicKey), out _);
        if (!signature.Verify(key)) throw new InvalidOperationException("The bundle's signature does not verify.");
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Seconds to read the whole file into a new array and decrypt it there: what loading a cached
    /// bundle costs before its assemblies load. For the split of the bundle phase only.
    /// </summary>
    public static double ReadWholeAndDecrypt(string path)
    {
        var clock = Stopwatch.StartNew();
        byte[] bytes = File.ReadAllBytes(path);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(BuildSettings.FileCryptKey);
        aes.DecryptEcb(bytes, bytes, PaddingMode.PKCS7);
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds to hash the file with SHA-256 a chunk at a time, as the download does beside its writes. For the split only.</summary>
    public static double Sha256(string path)
    {
        var clock = Stopwatch.StartNew();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var chunk = new byte[512 * 1024];
        int read;
        while ((read = file.Read(chunk)) > 0) hash.AppendData(chunk, 0, read);
        hash.GetCurrentHash();
        return clock.Elapsed.TotalSeconds;
    }
}
