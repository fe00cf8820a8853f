// Decrypts a 100 MB bundle with the shell's cipher and compares it with `openssl speed` in the
// same run. The measurements are interleaved and the best of each is kept, so that load from
// other work on the machine hits both alike.
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tarnik;
using Tarnik.GameLaunch;

const int PayloadSize = 100 * 1024 * 1024;
const int Rounds = 5;
string key = BuildSettings.FileCryptKey;

var plain = new byte[PayloadSize];
new Random(7).NextBytes(plain);
byte[] cipher = Utility.Encrypt(plain, key);
var work = new byte[cipher.Length];

double inPlace = 0, newArray = 0, openssl = 0, opensslLarge = 0;
for (int round = 0; round < Rounds; round++)
{
    inPlace = Math.Max(inPlace, Best(3, DecryptInPlace));
    openssl = Math.Max(openssl, OpensslDecryptMBps(16384));
    opensslLarge = Math.Max(opensslLarge, OpensslDecryptMBps(PayloadSize));
    newArray = Math.Max(newArray, Best(3, DecryptToNewArray));
}
if (!work.AsSpan(0, PayloadSize).SequenceEqual(plain)) throw new InvalidOperationException("In-place decryption gave other bytes.");

Console.WriteLine($"payload: {PayloadSize / 1024 / 1024} MiB; best of {Rounds} interleaved rounds; MB = 10^6 bytes");
Console.WriteLine($"openssl speed -evp aes-128-ecb -decrypt, 16 KiB buffer   {openssl,7:F0} MB/s");
Console.WriteLine($"openssl speed -evp aes-128-ecb -decrypt, 100 MiB buffer  {opensslLarge,7:F0} MB/s");
Console.WriteLine($"Utility.DecryptInPlace (start path)                      {inPlace,7:F0} MB/s  {inPlace / openssl,6:P1} / {inPlace / opensslLarge,6:P1} of openssl 16 KiB / 100 MiB");
Console.WriteLine($"Utility.Decrypt (new array)                              {newArray,7:F0} MB/s  {newArray / openssl,6:P1} / {newArray / opensslLarge,6:P1} of openssl 16 KiB / 100 MiB");

double DecryptInPlace()
{
    cipher.CopyTo(work, 0); // not timed: restores the cipher text
    var clock = Stopwatch.StartNew();
    int length = Utility.DecryptInPlace(work, key);
    clock.Stop();
    if (length != PayloadSize) throw new InvalidOperationException("Wrong plain text length.");
    return PayloadSize / 1e6 / clock.Elapsed.TotalSeconds;
}

double DecryptToNewArray()
{
    var clock = Stopwatch.StartNew();
    var result = Utility.Decrypt(cipher, key);
    clock.Stop();
    if (result.Length != PayloadSize) throw new InvalidOperationException("Wrong plain text length.");
    return PayloadSize / 1e6 / clock.Elapsed.TotalSeconds;
}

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
    var figure = Regex.Matches(line, @"([\d.]+)k").Last().Groups[1].Value;
    return double.Parse(figure, CultureInfo.InvariantCulture) * 1000 / 1e6;
}
