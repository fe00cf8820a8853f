// Decrypts a 100 MB bundle with the shell's cipher and compares it with `openssl speed` in the
// same run. The measurements are interleaved and the best of each is kept, so that load from
// other work on the machine hits both alike. Then proves a 100 MB signed bundle file the streaming
// way and compares it with reading, decrypting and verifying it whole.
using System.Diagnostics;
using System.Security.Cryptography;
using Tarnik.Engine.Assets;
using System.Globalization;
using System.Text.RegularExpressions;
using Tarnik;
using Tarnik.GameLaunch;

const int PayloadSize = 100 * 1024 * 1024;
const int Rounds = 5;
string key = BuildSettings.FileCryptKey;

var plain = new byte[PayloadSize];
// The fixed seed yields the same payload in each run, so figures from different runs measure the
// same data.
new Random(7).NextBytes(plain);
byte[] cipher = Utility.Encrypt(plain, key);
// Sized from the cipher text, which padding can make longer than PayloadSize. Decryption
// overwrites this array, so each timed run needs a fresh copy of cipher in it.
var work = new byte[cipher.Length];

double inPlace = 0, newArray = 0, openssl = 0, opensslLarge = 0;
// Each figure is the maximum over the rounds. Best runs a Utility variant three times per round,
// so each variant gets 15 tries and each openssl buffer size gets five.
for (int round = 0; round < Rounds; round++)
{
    inPlace = Math.Max(inPlace, Best(3, DecryptInPlace));
    openssl = Math.Max(openssl, OpensslDecryptMBps(16384));
    // A buffer as large as the payload does not fit in the CPU caches the way 16 KiB does, so this
    // figure also carries the cost of main memory.
    opensslLarge = Math.Max(opensslLarge, OpensslDecryptMBps(PayloadSize));
    newArray = Math.Max(newArray, Best(3, DecryptToNewArray));
}
// work still holds the output of the last DecryptInPlace run, because DecryptToNewArray writes
// elsewhere. The comparison stays outside the timing and stops at PayloadSize to leave out the
// tail after the plain text.
if (!work.AsSpan(0, PayloadSize).SequenceEqual(plain)) throw new InvalidOperationException("In-place decryption gave other bytes.");

Console.WriteLine($"payload: {PayloadSize / 1024 / 1024} MiB; best of {Rounds} interleaved rounds; MB = 10^6 bytes");
Console.WriteLine($"openssl speed -evp aes-128-ecb -decrypt, 16 KiB buffer   {openssl,7:F0} MB/s");
Console.WriteLine($"openssl speed -evp aes-128-ecb -decrypt, 100 MiB buffer  {opensslLarge,7:F0} MB/s");
Console.WriteLine($"Utility.DecryptInPlace (start path)                      {inPlace,7:F0} MB/s  {inPlace / openssl,6:P1} / {inPlace / opensslLarge,6:P1} of openssl 16 KiB / 100 MiB");
Console.WriteLine($"Utility.Decrypt (new array)                              {newArray,7:F0} MB/s  {newArray / openssl,6:P1} / {newArray / opensslLarge,6:P1} of openssl 16 KiB / 100 MiB");

ProveBundleFile();

void ProveBundleFile()
{
    // The process id keeps benchmarks that run at the same time from sharing a file.
    string path = Path.Combine(Path.GetTempPath(), $"cipherbench-{Environment.ProcessId}.ab");
    try
    {
        using (var signingKey = ECDsa.Create())
        {
            signingKey.ImportFromPem(File.ReadAllText(BuildSettings.BundleSigningKeyFile));
            // The bundle is signed first and encrypted afterwards, so it has to be decrypted
            // before its signature can be checked. ProveFile below is given the same 3.
            File.WriteAllBytes(path, Utility.Encrypt(new AssetBundleWriter().AddText("Assets/Data.bytes", plain).ToArray(signingKey, 3), key));
        }
        long length = new FileInfo(path).Length;
        double streamed = 0, whole = 0;
        long streamedAllocated = 0;
        for (int round = 0; round < Rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var result = BundleProof.ProveFile(path, 3, length);
            clock.Stop();
            // Counts what this thread allocated, collected or not. Each round overwrites the
            // value, so the last round's is printed, while the rates keep the best round.
            streamedAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!result.IsProven) throw new InvalidOperationException("The bundle was not proven: " + result.Cause);
            streamed = Math.Max(streamed, length / 1e6 / clock.Elapsed.TotalSeconds);

            // The second timing covers the read, the decryption, the key import and the signature
            // check together.
            clock.Restart();
            byte[] file = File.ReadAllBytes(path);
            // The plain text lands at the start of the same array, and plainLength marks its end
            // for the slice loaded below.
            int plainLength = Utility.DecryptInPlace(file, key);
            using var trusted = ECDsa.Create();
            trusted.ImportSubjectPublicKeyInfo(Convert.FromBase64String(BuildSettings.BundleSigningPublicKey), out _);
            bool verified = AssetBundle.LoadFromMemory(file.AsMemory(0, plainLength)).VerifySignature(trusted);
            clock.Stop();
            if (!verified) throw new InvalidOperationException("The whole-file check failed.");
            whole = Math.Max(whole, length / 1e6 / clock.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"BundleProof.ProveFile (streamed, 1 MiB chunks)           {streamed,7:F0} MB/s  allocates {streamedAllocated / 1024.0 / 1024.0:F1} MiB");
        // The allocation shown here is the file's length, the size of the array that ReadAllBytes
        // returns; it is not measured like the one above.
        Console.WriteLine($"read whole + DecryptInPlace + VerifySignature            {whole,7:F0} MB/s  allocates {length / 1024.0 / 1024.0:F1} MiB");
    }
    finally
    {
        // Also runs when a step above throws. Delete accepts a file that does not exist, so a
        // failure before the write keeps its own exception.
        File.Delete(path);
    }
}

double DecryptInPlace()
{
    cipher.CopyTo(work, 0); // not timed: restores the cipher text
    var clock = Stopwatch.StartNew();
    int length = Utility.DecryptInPlace(work, key);
    clock.Stop();
    if (length != PayloadSize) throw new InvalidOperationException("Wrong plain text length.");
    // For example, 104,857,600 bytes in 0.05 s give 104.8576 / 0.05, about 2097 MB/s.
    return PayloadSize / 1e6 / clock.Elapsed.TotalSeconds;
}

double DecryptToNewArray()
{
    // The clock includes allocating the result array, which the in-place variant does without.
    var clock = Stopwatch.StartNew();
    var result = Utility.Decrypt(cipher, key);
    clock.Stop();
    if (result.Length != PayloadSize) throw new InvalidOperationException("Wrong plain text length.");
    return PayloadSize / 1e6 / clock.Elapsed.TotalSeconds;
}

// Takes the maximum because run returns a rate, not a duration. runs must be at least 1, since Max
// throws on an empty sequence.
static double Best(int runs, Func<double> run) => Enumerable.Range(0, runs).Max(_ => run());

// `openssl speed` decrypting buffers of the given size for one second, in MB/s.
static double OpensslDecryptMBps(int bytes)
{
    var start = new ProcessStartInfo("openssl", $"speed -evp aes-128-ecb -decrypt -seconds 1 -bytes {bytes}")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    using var process = Process.Start(start)!;
    string output = process.StandardOutput.ReadToEnd();
    process.StandardError.ReadToEnd();
    process.WaitForExit();
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith("AES-128-ECB", StringComparison.OrdinalIgnoreCase))
        ?? throw new InvalidOperationException("openssl printed no figure:\n" + output);
    // The last number followed by k is the throughput in thousands of bytes per second:
    // "8123456.78k" becomes 8123456.78 * 1000 / 1e6, about 8123 MB/s.
    var figure = Regex.Matches(line, @"([\d.]+)k").Last().Groups[1].Value;
    return double.Parse(figure, CultureInfo.InvariantCulture) * 1000 / 1e6;
}
