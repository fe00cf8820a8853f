/*
 * Times ContentPublisher.Publish against Bare, a hand-written read, encrypt and write of the same
 * input files, and prints both medians and their ratio. The inputs are prepared once in a
 * temporary folder; after an uncounted warm-up the two run in turn, so a slow spell of the machine
 * tends to fall on both. Each run writes to a folder of its own, and the whole tree is deleted at
 * the end, even after a failure.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Tarnik.Content;

// Publishing a content version with a 50 MB game-data asset, against the bare work it cannot
// avoid: reading the inputs, encrypting the bundle's bytes with AES, writing the outputs.
// Target: publish ≤ 1.5 × bare. Usage: PublishBench [megabytes] [runs]

int megabytes = args.Length > 0 ? int.Parse(args[0]) : 50;
int runs = args.Length > 1 ? int.Parse(args[1]) : 5;

string dir = Path.Combine(Path.GetTempPath(), "tnpublishbench-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(dir);
try
{
    string data = Path.Combine(dir, "data.bin");
    var bytes = new byte[megabytes * 1_000_000];
    Random.Shared.NextBytes(bytes);
    File.WriteAllBytes(data, bytes);
    bytes = null;

    string tnf = Tarnik.EndToEnd.Tests.Built.TnfDll;
    string hf = Tarnik.EndToEnd.Tests.Built.HfDll;
    string template = Path.Combine(dir, "HFInit.prefab.json");
    File.WriteAllText(template, """{ "name": "HFInit", "components": [ { "type": "Tarnik.Engine.UI.UiRect, Tarnik.Engine" } ] }""");
    // The order matters: Bare writes entry 3 as aot.ab. The tnf assembly is listed twice because
    // the request also uses it twice, as TnfAssembly and in AotAssemblies.
    string[] inputs = [tnf, hf, template, tnf, data];

    var request = new PublishRequest
    {
        Platform = "android",
        Version = 1,
        TnfAssembly = tnf,
        HfAssembly = hf,
        StartTemplate = template,
        AotAssemblies = [tnf],
        ExtraAssets = [("Assets/Data/data.bin", data)],
        StreamingAssets = null,
        PlayerFolder = Path.GetDirectoryName(Tarnik.EndToEnd.Tests.Built.PlayerDll),
    };
    // Bare uses the UTF-8 bytes directly as the AES key, so the length must be 16, 24 or 32 bytes;
    // these 16 select AES-128.
    string key = "benchkey12345678";

    double Publish(int i)
    {
        var clock = Stopwatch.StartNew();
        ContentPublisher.Publish(request with { Root = Path.Combine(dir, "publish" + i), CipherKey = key });
        return clock.Elapsed.TotalSeconds;
    }

    double Bare(int i)
    {
        var clock = Stopwatch.StartNew();
        var read = inputs.Select(File.ReadAllBytes).ToArray();
        long total = read.Sum(r => (long)r.Length);
        var plain = new byte[total];
        long at = 0;
        foreach (var r in read) { r.CopyTo(plain, at); at += r.Length; }
        using var aes = Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(key);
        // PKCS7 always pads, so the output is 1 to 16 bytes longer than the joined inputs.
        var cipher = aes.EncryptEcb(plain, PaddingMode.PKCS7);
        string outDir = Path.Combine(dir, "bare" + i);
        Directory.CreateDirectory(outDir);
        File.WriteAllBytes(Path.Combine(outDir, "hf.ab"), cipher);
        File.WriteAllBytes(Path.Combine(outDir, "aot.ab"), read[3]);
        File.WriteAllText(Path.Combine(outDir, "hybrid.bin"), "{\"version\":1}");
        return clock.Elapsed.TotalSeconds;
    }

    // Index -1 keeps the warm-up's folders apart from those of the measured runs, which count from
    // 0.
    Publish(-1); Bare(-1); // warm up
    var publish = new List<double>();
    var bare = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        publish.Add(Publish(i));
        bare.Add(Bare(i));
        // Collects between pairs, outside both clocks, so one pair's large buffers are less likely
        // to cost the next pair time.
        GC.Collect();
    }
    double p = Median(publish), b = Median(bare);
    Console.WriteLine($"content version with {megabytes} MB of game data, median of {runs} runs");
    Console.WriteLine($"  publish (check, bundle, sign, encrypt, stage, move): {p * 1000,8:0.0} ms");
    Console.WriteLine($"  bare work (read inputs, AES encrypt, write outputs): {b * 1000,8:0.0} ms");
    // A miss changes only the printed word, not the exit code.
    Console.WriteLine($"  ratio publish / bare: {p / b:0.00} (target ≤ 1.50) {(p / b <= 1.5 ? "OK" : "OVER")}");
}
finally
{
    Directory.Delete(dir, recursive: true);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    // An even count takes the upper middle value, the third smallest of four; an empty list
    // throws, so runs must be at least 1.
    return sorted[sorted.Length / 2];
}
