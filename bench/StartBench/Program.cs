/*
 * Compares a game start from a cached bundle with the same fetching, decrypting and assembly
 * loading written out by hand. Main sets up temporary asset folders and a loopback server, then in
 * each round calls CacheNewVersion, ShellStart and BareStart in that order, so both timed sides
 * use the bundle just written. The static fields connect the parts: the server's routes read them
 * at request time, and CacheNewVersion changes the version they answer with. Warm-up rounds run in
 * full but their times are dropped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.GameLaunch;
using Tarnik.Testing;

namespace Tarnik.StartBench;

/// <summary>
/// A start in the update mode with the bundle (5 MB) already cached, from the boot component's
/// first frame to the start object's first frame, host frames back to back; beside it the same
/// work done bare: three fetches with a plain HttpClient, reading and decrypting the cached
/// bundle, and loading its two assemblies from bytes. Every round uses a new bundle version with
/// new assemblies, so both sides load fresh code. Prints the medians and their ratio.
/// </summary>
internal static class Program
{
    private const int BundleSize = 5 * 1024 * 1024;
    private const int Warmup = 3;
    private const int Rounds = 25;

    /// <summary>
    /// Set for each round before the starts; the bundle, its mark and the server's hybrid.bin
    /// answer must all carry this same number.
    /// </summary>
    private static long s_version;
    private static string s_devSetting;

    private static int Main()
    {
        Log.ToConsole = false;
        string root = Directory.CreateTempSubdirectory("tarnik-startbench-").FullName;
        // Both paths point into the temporary folder before any host exists, so the cache and
        // settings of a run stay apart from others and go away with it.
        App.StreamingAssetsPath = Path.Combine(root, "streaming");
        App.PersistentDataPath = Path.Combine(root, "persistent");
        Directory.CreateDirectory(App.StreamingAssetsPath);
        try
        {
            using var server = LoopbackServer.Start(app =>
            {
                // The handlers read the static members on each request, which is why the address
                // and the settings can be filled in after the server has started.
                app.MapGet("/update", () => "{\"ErrorCode\":1,\"Data\":{\"cdn\":\"" + ServerRoot + "cdn/\",\"is_show_progress\":1}}");
                app.MapGet("/cdn/android/hybrid/hf/hybrid.bin", () => "{\"version\":" + s_version + "}");
                app.MapGet("/Dev_Setting.xml", () => s_devSetting);
            });
            ServerRoot = server.BaseUrl;
            // The settings contain the server's address, known only now. The same text is served
            // over HTTP and written to the streaming assets.
            s_devSetting = $"<Config><updateHost>{server.BaseUrl}update</updateHost><ResModel>2</ResModel></Config>";
            File.WriteAllText(Path.Combine(App.StreamingAssetsPath, GameBaseSetting.DevSettingFile), s_devSetting);

            using var http = new HttpClient();
            var shell = new List<double>();
            var bare = new List<double>();
            for (int round = 0; round < Warmup + Rounds; round++)
            {
                string bundlePath = CacheNewVersion(round);
                double s = ShellStart();
                double b = BareStart(http, server.BaseUrl, bundlePath, round);
                // Rounds 0 to 2 are warm-up, so rounds 3 to 27 give the 25 samples.
                if (round >= Warmup)
                {
                    shell.Add(s);
                    bare.Add(b);
                }
            }

            double shellMedian = Median(shell), bareMedian = Median(bare);
            Console.WriteLine(FormattableString.Invariant($"bundle {BundleSize / (1024 * 1024)} MB cached, {Rounds} rounds after {Warmup} warm-up rounds"));
            Console.WriteLine(FormattableString.Invariant($"shell start  median {shellMedian,8:0.00} ms   min {shell.Min(),8:0.00} ms"));
            Console.WriteLine(FormattableString.Invariant($"bare work    median {bareMedian,8:0.00} ms   min {bare.Min(),8:0.00} ms"));
            Console.WriteLine(FormattableString.Invariant($"ratio        {shellMedian / bareMedian:0.00}x (target <= 1.5x)"));
            return 0;
        }
        finally
        {
            // Runs after the server and the client are disposed, and also when a round throws.
            Directory.Delete(root, recursive: true);
        }
    }

    private static string ServerRoot { get; set; }

    /// <summary>Caches a bundle of a new version (with new assemblies) and its mark, as a finished download leaves them.</summary>
    private static string CacheNewVersion(int round)
    {
        // Round 3, for example, gives version 1003, the assembly suffix "_3" and the mark file
        // hybridMark_1003.mark.
        s_version = 1000 + round;
        string folder = PathConfig.AbCachePath + "/hybrid/hf";
        // Removes the bundle and mark of the previous round, so just one version is in the cache.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        string bundlePath = folder + "/hf.ab";
        // The key passed here must be the one BareStart decrypts with.
        File.WriteAllBytes(bundlePath, TestBundle.Create(BuildSettings.BundleSigningKeyFile, GameBaseSetting.FileCryptKey,
            BundleSize, "_" + round.ToString(CultureInfo.InvariantCulture), s_version));
        File.WriteAllText(folder + "/hybridMark_" + s_version.ToString(CultureInfo.InvariantCulture) + ".mark", "{\"version\":" + s_version + "}");
        return bundlePath;
    }

    /// <summary>Milliseconds from the boot component's first frame to the start object's first frame.</summary>
    private static double ShellStart()
    {
        // The host lives for one start only, so each round begins with a new one; the zero
        // interval makes its frames run back to back.
        using var host = new HeadlessHost { FrameInterval = TimeSpan.Zero };
        // Building the scene is not timed, as the clock starts after this call. The environment
        // receives its settings before GameMain is added.
        host.LoadScene(() =>
        {
            PanelFixture.CreatePanel();
            var env = new SceneObject("GameEnvironment").AddComponent<GameEnvironment>();
            env.SetBaseSettings(new GameBaseSetting { devSetting = new DevSetting() });
            new SceneObject("GameMain").AddComponent<GameMain>();
        });
        // The counter keeps growing over the rounds, so the loop waits for a change from this
        // value, not for a fixed number.
        int started = StartProbe.FirstFrames;
        var clock = Stopwatch.StartNew();
        while (StartProbe.FirstFrames == started)
        {
            host.Step();
            // Checked after each frame, so a start that never succeeds ends in an error after
            // about 30 seconds instead of looping forever. A single step that blocks is not
            // interrupted.
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The start object did not start.");
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The same work without the shell.</summary>
    private static double BareStart(HttpClient http, string baseUrl, string bundlePath, int round)
    {
        var clock = Stopwatch.StartNew();
        // The three fetches run one after another, each finished before the next begins, and their
        // bodies are thrown away: only the time counts.
        http.GetByteArrayAsync(baseUrl + "Dev_Setting.xml").GetAwaiter().GetResult();
        http.GetByteArrayAsync(baseUrl + "update?appid=a&appver=1").GetAwaiter().GetResult();
        http.GetByteArrayAsync(baseUrl + "cdn/android/hybrid/hf/hybrid.bin").GetAwaiter().GetResult();

        byte[] encrypted = File.ReadAllBytes(bundlePath);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(GameBaseSetting.FileCryptKey);
        // Decrypts in memory with the same cipher settings the cached file needs; nothing is
        // written back to disk.
        var bundle = AssetBundle.LoadFromMemory(aes.DecryptEcb(encrypted, PaddingMode.PKCS7));
        // A separate context for each round keeps its assemblies apart from those of earlier
        // rounds and lets them be unloaded.
        var context = new AssemblyLoadContext("bare-" + round, isCollectible: true);
        foreach (string name in new[] { TestBundle.TnfAsset, TestBundle.HfAsset })
        {
            // Copies the asset's bytes into an array of their own, which the stream then wraps
            // without another copy.
            var bytes = bundle.LoadAsset<TextAsset>(name).Bytes.ToArray();
            context.LoadFromStream(new MemoryStream(bytes));
        }
        // Read before Unload, so that unloading stays out of the result.
        double elapsed = clock.Elapsed.TotalMilliseconds;
        context.Unload();
        return elapsed;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An odd count takes the middle value, index 12 of 25; an even count averages the two
        // middle ones, so 1, 2, 4, 9 gives 3. An empty list would fail on the index.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
