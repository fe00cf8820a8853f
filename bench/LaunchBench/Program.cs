using System.Diagnostics;

// A cached start of the sample as a whole process: the Release Player (published ReadyToRun for
// linux-x64), headless with frames back to back (--unpaced), in the local mode with --quit-after-start, so the content is on disk and
// nothing is downloaded. Beside it a hello-world published the same way. Each round runs the four
// cases back to back in a rotating order (with and without the precompiled code: DOTNET_ReadyToRun
// 1 and 0, the latter leaving everything to the JIT), so drift of the machine falls on all of them.
// Usage: LaunchBench [rounds]

const string StartLine = "the start object had its first frame";
int rounds = args.Length > 0 ? int.Parse(args[0]) : 15;
string repo = FindRepo();
string work = Path.Combine(Path.GetTempPath(), "tnlaunch-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(work);
try
{
    string player = Publish(Path.Combine(repo, "src/Player/Tarnik.Player.csproj"), Path.Combine(work, "player"), "Tarnik.Player");
    string hello = Publish(Path.Combine(repo, "bench/LaunchBench/Hello/Hello.csproj"), Path.Combine(work, "hello"), "Hello");
    string artifacts = Environment.GetEnvironmentVariable("TARNIK_ARTIFACTS") is { Length: > 0 } a ? a : Path.Combine(repo, "artifacts");
    string streaming = Path.Combine(work, "streaming");
    CopyFolder(Path.Combine(artifacts, "bin/Tarnik.Player/release_linux-x64/StreamingAssets"), streaming);
    string[] playerArgs = ["--headless", "--unpaced", "--quit-after-start", "--mode", "local", "--streaming-assets", streaming, "--data", Path.Combine(work, "data")];

    var cases = new (string Name, string Program, string[] Args, string ReadyToRun)[]
    {
        ("Player, ReadyToRun", player, playerArgs, "1"),
        ("Player, JIT only", player, playerArgs, "0"),
        ("hello-world, ReadyToRun", hello, [], "1"),
        ("hello-world, JIT only", hello, [], "0"),
    };
    // A warm-up of each, which also checks that the Player reaches the game.
    foreach (var c in cases) Run(c.Program, c.Args, c.ReadyToRun);
    RunWithOutput(player, playerArgs, "1", out string log);
    if (!log.Contains(StartLine)) throw new InvalidOperationException("The Player did not start the game:\n" + log);
    var times = cases.Select(_ => new List<double>()).ToArray();
    for (int round = 0; round < rounds; round++)
        for (int k = 0; k < cases.Length; k++)
        {
            int i = (round + k) % cases.Length;
            times[i].Add(Run(cases[i].Program, cases[i].Args, cases[i].ReadyToRun));
        }

    Console.WriteLine($"{rounds} rounds, wall time of the whole process in ms: median (min–max)");
    for (int i = 0; i < cases.Length; i++)
        Console.WriteLine($"  {cases[i].Name,-24} {Median(times[i]),7:0.0} ({times[i].Min():0.0}–{times[i].Max():0.0})");
    double playerJit = Median(times[1]) - Median(times[0]), helloJit = Median(times[3]) - Median(times[2]);
    Console.WriteLine($"  JIT's share (JIT only − ReadyToRun): Player {playerJit:0.0} ms ({playerJit / Median(times[1]):P0} of its JIT-only start), " +
        $"hello-world {helloJit:0.0} ms ({helloJit / Median(times[3]):P0})");
    Console.WriteLine($"  Player beyond hello-world, both ReadyToRun: {Median(times[0]) - Median(times[2]):0.0} ms");
}
finally
{
    Directory.Delete(work, recursive: true);
}

static double Run(string program, string[] args, string readyToRun) => RunWithOutput(program, args, readyToRun, out _);

static double RunWithOutput(string program, string[] args, string readyToRun, out string output)
{
    var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
    start.Environment["DOTNET_ReadyToRun"] = readyToRun;
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    var standardOutput = process.StandardOutput.ReadToEndAsync();
    var error = process.StandardError.ReadToEndAsync();
    process.WaitForExit();
    double ms = clock.Elapsed.TotalMilliseconds;
    output = standardOutput.Result + error.Result;
    if (process.ExitCode != 0) throw new InvalidOperationException($"{program} ended with {process.ExitCode}:\n{output}");
    return ms;
}

// dotnet publish -c Release -r linux-x64: the way a shipped Player is built.
static string Publish(string project, string output, string executable)
{
    var start = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "-o", output, "-nologo", "-v:q", "-p:AllowDevelopmentSigningKey=true"])
    {
        RedirectStandardOutput = true,
    };
    using var publish = Process.Start(start)!;
    string log = publish.StandardOutput.ReadToEnd();
    publish.WaitForExit();
    if (publish.ExitCode != 0) throw new InvalidOperationException($"Publishing {project} failed:\n{log}");
    return Path.Combine(output, executable);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    int mid = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}

static string FindRepo()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tarnik.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run the benchmark from the repository's build output.");
}

static void CopyFolder(string from, string to)
{
    if (!Directory.Exists(from)) throw new InvalidOperationException($"No streaming assets at '{from}'.");
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
    {
        string target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target);
    }
}
