/*
 * Times alternating pairs of runs and prints, for each pair of sides, the medians of their times
 * and of the per-run ratios, held against a target. The first figure starts whole Player processes
 * through PlayerRun against a local dev content server and takes its times from their logs and its
 * memory from their traces. The second runs inside this process: it writes a small encrypted
 * bundle to a temporary folder, Open turns it into the bundle that HotContent reads, and BareRead
 * does the comparable work by hand on the same file. Each method creates its own content and
 * folders and removes them.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Tarnik.Engine;
using Tarnik.Engine.Assets;

namespace Tarnik.Bench.Delivery;

/// <summary>The figures of a bundle that stays on disk: this Player against another build, and an asset read when asked for.</summary>
internal static class OnDiskFigures
{
    private const string TenMegabytes = "Assets/Data/ten.bin";

    /// <summary>
    /// A cached start's bundle phase (the version line to the game's first line, --unpaced) of this
    /// Player (<paramref name="thisDll"/>, or the built one when null) and of <paramref name="otherDll"/>
    /// at 50 and 500 MB, and the memory of a cold start of each at 200 MB, in alternating order.
    /// Target: the phase ≤ 1.1 × the other build's.
    /// </summary>
    public static void AgainstOtherBuild(string thisDll, string otherDll, int runs)
    {
        Console.WriteLine($"\n6. This Player ({thisDll ?? "the built one"}) against {otherDll}, dev content server, alternating which goes first");
        foreach (int megabytes in new[] { 50, 500 })
        {
            using var content = new PublishedContent(megabytes);
            using var server = new BundleServer.Dev(content.ContentRoot);
            string[] data = [content.NewPath("this"), content.NewPath("other")];
            string[] dlls = [thisDll, otherDll];
            // One untimed cold start per build fills that build's own data folder. Without it the
            // first timed start would have to download, and the check below would throw.
            for (int side = 0; side < 2; side++)
                using (var fill = PlayerRun.Start(content.Setup, server.UpdateHost, data[side], playerDll: dlls[side])) fill.WaitForGame();
            // Index 0 holds this Player and index 1 the other build, the same order as in data and
            // dlls.
            var phases = new[] { new List<double>(), new List<double>() };
            for (int run = 0; run < runs; run++)
            {
                for (int turn = 0; turn < 2; turn++)
                {
                    // Run 0 goes 0, 1 and run 1 goes 1, 0, so neither build is always the one that
                    // starts second.
                    int side = (turn + run) % 2;
                    using var start = PlayerRun.Start(content.Setup, server.UpdateHost, data[side], unpaced: true, playerDll: dlls[side]);
                    start.WaitForGame();
                    // A download would add transfer time to the phase, so such a run ends the
                    // benchmark instead of entering the figures.
                    if (start.Logged(PlayerRun.DownloadLine)) throw new InvalidOperationException("A cached start downloaded:\n" + start.Output);
                    phases[side].Add((start.TimeOf(PlayerRun.GameLine) - start.TimeOf(PlayerRun.VersionLine)).TotalSeconds);
                }
            }
            // Each run adds one time to each list, so equal positions belong to the same run. The
            // verdict uses the median of these ratios, not the ratio of the two medians.
            var ratio = phases[0].Zip(phases[1], (mine, theirs) => mine / theirs).ToList();
            Console.WriteLine($"  cached start, bundle phase, {megabytes} MB: this {Stats.Describe(phases[0], "0.000", " s")}, " +
                $"other {Stats.Describe(phases[1], "0.000", " s")}");
            Console.WriteLine($"    this / other (per run pair): {Stats.Describe(ratio, "0.00", "×")}, target ≤ 1.10× {Stats.Verdict(Stats.Median(ratio) <= 1.1)}");
            foreach (string folder in data) PublishedContent.Delete(folder);
        }

        using (var content = new PublishedContent(200))
        using (var server = new BundleServer.Dev(content.ContentRoot))
        {
            var peaks = new[] { new List<double>(), new List<double>() };
            var after = new[] { new List<double>(), new List<double>() };
            for (int run = 0; run < runs; run++)
            {
                for (int turn = 0; turn < 2; turn++)
                {
                    int side = (turn + run) % 2;
                    // A new data folder for each start keeps it cold; a reused one would already
                    // hold the bundle.
                    string data = content.NewPath("cold");
                    using (var start = PlayerRun.Start(content.Setup, server.UpdateHost, data, playerDll: side == 0 ? thisDll : otherDll))
                    {
                        start.WaitForGame();
                        // Both readings need the Player still running, so they come before the
                        // using block disposes it. Bytes are divided by 1e6, giving decimal
                        // megabytes.
                        after[side].Add(start.RssAfterGame(TimeSpan.FromSeconds(1)) / 1e6);
                        peaks[side].Add(start.SettledPeakRss() / 1e6);
                    }
                    // The time is not used. The call empties the server's record of sends and
                    // throws if no whole send of the bundle shows up, which a start without a
                    // download would cause.
                    server.TakeBundleSend();
                    PublishedContent.Delete(data);
                }
            }
            Console.WriteLine($"  cold start, 200 MB: peak this {Stats.Describe(peaks[0], "0.0", " MB")}, other {Stats.Describe(peaks[1], "0.0", " MB")}");
            Console.WriteLine($"    one second after the game's first line: this {Stats.Describe(after[0], "0.0", " MB")}, other {Stats.Describe(after[1], "0.0", " MB")}");
        }
    }

    /// <summary>
    /// HotContent.TryGetBytes of a 10 MB asset of a file-backed bundle against a bare read of the
    /// same bytes from the same file into a new array, their AES-ECB decryption and one SHA-256
    /// of them; the file is in the page cache for both. Target: ≤ 1.3 × the bare work.
    /// </summary>
    public static void OnDemandRead(int runs)
    {
        Console.WriteLine("\n7. Reading a 10 MB asset when asked for (HotContent.TryGetBytes) against a bare read, decrypt and SHA-256");
        string folder = Directory.CreateTempSubdirectory("tarnik-on-demand-").FullName;
        try
        {
            byte[] asset = RandomNumberGenerator.GetBytes(10_000_000);
            // A small asset first, so the large one starts inside a cipher block, as most do.
            byte[] plain = new AssetBundleWriter().AddText("Assets/Data/small.bin", new byte[37]).AddText(TenMegabytes, asset).ToArray();
            byte[] key = Encoding.UTF8.GetBytes(BuildSettings.FileCryptKey);
            string path = Path.Combine(folder, "hf.ab");
            using (var aes = Aes.Create())
            {
                aes.Key = key;
                // PKCS7 always adds 1 to 16 bytes, so the file is a whole number of 16-byte blocks
                // and longer than plain.
                File.WriteAllBytes(path, aes.EncryptEcb(plain, PaddingMode.PKCS7));
            }
            // ECB adds no header and keeps each block in its place, so the asset's offset in the
            // plain bytes is also its offset in the encrypted file.
            long offset = plain.AsSpan().IndexOf(asset);
            HotContent.Use(Open(plain, path, key));
            using var file = File.OpenHandle(path);
            var shell = new List<double>();
            var bare = new List<double>();
            // Runs -3 to -1 are the warm-up, so runs rounds are left to be recorded.
            for (int run = -3; run < runs; run++)
            {
                for (int turn = 0; turn < 2; turn++)
                {
                    // The remainder is compared with 0 because it can be negative here: run -3
                    // gives -1 and then 0, so each round still has one turn of each kind.
                    bool shellTurn = (turn + run) % 2 == 0;
                    var clock = Stopwatch.StartNew();
                    if (shellTurn)
                    {
                        if (!HotContent.TryGetBytes(TenMegabytes, out var bytes) || bytes.Length != asset.Length)
                            throw new InvalidOperationException("The asset did not read.");
                    }
                    else BareRead(file, key, offset, asset.Length);
                    // The first rounds only warm up.
                    if (run >= 0) (shellTurn ? shell : bare).Add(clock.Elapsed.TotalMilliseconds);
                }
            }
            var ratio = shell.Zip(bare, (s, b) => s / b).ToList();
            Console.WriteLine($"  TryGetBytes:                      {Stats.Describe(shell, "0.00", " ms")}");
            Console.WriteLine($"  bare read, decrypt and SHA-256:   {Stats.Describe(bare, "0.00", " ms")}");
            Console.WriteLine($"  TryGetBytes / bare (per run pair): {Stats.Describe(ratio, "0.00", "×")}, target ≤ 1.30× {Stats.Verdict(Stats.Median(ratio) <= 1.3)}");
        }
        finally
        {
            // Also runs after a failure. HotContent is static, so it is given an empty file map
            // before the folder with its bundle is deleted.
            HotContent.UseFiles(new Dictionary<string, string>());
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Feeds the plain bytes to both hashers first, then opens the encrypted file with them. The
    /// handle is not closed here, since the returned bundle is backed by the file.
    /// </summary>
    private static AssetBundle Open(byte[] plain, string path, byte[] key)
    {
        using var content = new BundleContentHasher(plain.Length, null);
        using var signature = new BundleSignatureVerifier();
        content.Append(plain);
        signature.Append(plain);
        return content.Open(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete), path, key, signature);
    }

    private static void BareRead(SafeFileHandle file, byte[] key, long offset, int length)
    {
        // Widens the range to whole cipher blocks, as AES cannot decrypt part of one. Offset 100
        // with length 50 gives start 96 and end 160: 64 bytes are read, and the asset begins at
        // index 4 of the buffer.
        long start = offset / 16 * 16, end = (offset + length + 15) / 16 * 16;
        var buffer = GC.AllocateUninitializedArray<byte>((int)(end - start));
        int read = RandomAccess.Read(file, buffer, start);
        // The array was not zeroed, so a partial read would leave arbitrary bytes to be decrypted.
        if (read != buffer.Length) throw new InvalidOperationException("The file is short.");
        using var aes = Aes.Create();
        aes.Key = key;
        // ECB blocks do not depend on each other, so a range from the middle decrypts alone and in
        // place. No padding is removed, as the range need not reach the file's last block.
        aes.DecryptEcb(buffer, buffer, PaddingMode.None);
        SHA256.HashData(buffer.AsSpan((int)(offset - start), length));
    }
}
