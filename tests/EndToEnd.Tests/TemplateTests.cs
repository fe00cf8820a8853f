using System.Diagnostics;
using Tarnik.Engine.Assets;
using Tarnik.GameLaunch;

namespace Tarnik.EndToEnd.Tests;

/// <summary>
/// A new game from the repository's template, the way a user makes one: the packages packed,
/// the template installed into a private hive, a game created outside the repository, built,
/// published with the packed tncontent tool, and started by the repository's Player. The game
/// uses a NuGet library, which publish ships in the bundle.
/// </summary>
public class TemplateTests
{
    private const string GameName = "Skyfarm";

    private static readonly TimeSpan s_commandTimeout = TimeSpan.FromMinutes(5);

    private static string RepoRoot => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Built.StartTemplate)!, "../.."));

    [Fact]
    public async Task AGameMadeFromTheTemplateOutsideTheRepositoryBuildsPublishesAndStartsInThePlayer()
    {
        using var temp = new TempFolder("tntemplate");
        Assert.False(IsBelow(temp.Path, RepoRoot), $"{temp.Path} is inside the repository");
        string game = temp[GameName];
        string packages = temp["artifacts/packages"];

        // Packed with build output of its own, so the test run's build stays untouched.
        await RunAsync(RepoRoot, new() { ["TARNIK_ARTIFACTS"] = temp["artifacts"] },
            "pack", Path.Combine(RepoRoot, "Tarnik.Packages.slnf"), "-nodeReuse:false");
        // The template's default --tarnik-version is the repository's version.
        Assert.Equal(["Tarnik.Content.Tool.0.1.0.nupkg", "Tarnik.Engine.0.1.0.nupkg", "Tarnik.GameLaunch.0.1.0.nupkg"],
            Directory.GetFiles(packages).Select(Path.GetFileName).Order());

        string hive = temp["hive"];
        await RunAsync(temp.Path, new(), "new", "install", Path.Combine(RepoRoot, "templates/tarnik-game"), "--debug:custom-hive", hive);
        await RunAsync(temp.Path, new(), "new", "tarnik-game", "-n", GameName, "-o", game, "--packages", packages, "--debug:custom-hive", hive);
        UseHumanizer(game);

        // A package cache and a tool cache of its own: the freshly packed 0.1.0 is restored, never a
        // stale copy, and no earlier run's cached path to the tool (gone with its folder) is used.
        var restore = new Dictionary<string, string> { ["NUGET_PACKAGES"] = temp["nuget"], ["DOTNET_CLI_HOME"] = temp["cli-home"] };
        await RunAsync(game, restore, "build", GameName, "-t:PublishContent", "-p:ContentVersion=42", "-p:TarnikPlayer=" + Path.GetDirectoryName(Built.PlayerDll), "-nodeReuse:false");

        // One copy of the library, though both projects use it, and none of its German resources.
        Assert.Equal(["Assets/JorvikData/HotUpdateDlls/Deps/Humanizer.bytes"],
            HotAssetNames(Path.Combine(game, "DevContent/android/hybrid/hf/hf.ab")).Where(n => n.Contains("/Deps/")));
        Assert.Contains("\"version\":42", File.ReadAllText(Path.Combine(game, "DevContent/android/hybrid/hf/hybrid.bin")));
        var gameOutput = Directory.GetFiles(Path.Combine(game, GameName, "bin"), "*.dll", SearchOption.AllDirectories).Select(Path.GetFileName);
        Assert.DoesNotContain("Tarnik.Engine.dll", gameOutput);
        Assert.DoesNotContain("Tarnik.GameLaunch.dll", gameOutput);

        using var player = PlayerProcess.Start("--quit-after-start", "--port", "0", "--content", Path.Combine(game, "DevContent"),
            "--data", temp["data"], "--streaming-assets", temp["streaming"]);
        Assert.True(player.WaitFor($"{GameName} 游戏开始"), player.Output);
        Assert.True(player.Lines.Any(l => l.Contains("Humanizer: bundled library ran")), player.Output);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(30)), player.Output);
        Assert.Equal(0, player.ExitCode);
        Assert.Contains(player.Lines, l => l.Contains("远程hf.ab版本:42"));
        Assert.DoesNotContain(player.Lines, l => l.Contains(" [E] "));
    }

    /// <summary>
    /// Makes both projects of the <paramref name="game"/> use Humanizer, a pure IL library the Player
    /// lacks, the game also with a satellite resource package, and its start component log a line
    /// the library formats.
    /// </summary>
    private static void UseHumanizer(string game)
    {
        Edit(Path.Combine(game, "Directory.Packages.props"), "  </ItemGroup>",
            "    <PackageVersion Include=\"Humanizer.Core\" Version=\"3.0.10\" />\n    <PackageVersion Include=\"Humanizer.Core.de\" Version=\"3.0.10\" />\n  </ItemGroup>");
        const string lastReference = "<PackageReference Include=\"Tarnik.GameLaunch\" ExcludeAssets=\"runtime\" />";
        Edit(Path.Combine(game, GameName, GameName + ".csproj"), lastReference,
            lastReference + "\n    <PackageReference Include=\"Humanizer.Core\" />\n    <PackageReference Include=\"Humanizer.Core.de\" />");
        Edit(Path.Combine(game, GameName + ".Framework", GameName + ".Framework.csproj"), lastReference,
            lastReference + "\n    <PackageReference Include=\"Humanizer.Core\" />");
        string startLine = $"Log.Info(\"{GameName} 游戏开始\");";
        Edit(Path.Combine(game, GameName, "GameStart.cs"), startLine,
            "Log.Info(\"Humanizer: \" + Humanizer.StringHumanizeExtensions.Humanize(\"bundled_library_ran\"));\n        " + startLine);
    }

    /// <summary>Replaces the one <paramref name="text"/> in the file at <paramref name="path"/> with <paramref name="replacement"/>.</summary>
    private static void Edit(string path, string text, string replacement)
    {
        string content = File.ReadAllText(path);
        Assert.True(content.Split(text).Length == 2, $"{path} does not hold '{text}' once:\n{content}");
        File.WriteAllText(path, content.Replace(text, replacement));
    }

    /// <summary>The asset names of the published hot-update bundle at <paramref name="path"/>.</summary>
    private static IReadOnlyCollection<string> HotAssetNames(string path) =>
        AssetBundle.LoadFromMemory(Utility.Decrypt(File.ReadAllBytes(path), GameBaseSetting.FileCryptKey)).AssetNames;

    private static bool IsBelow(string path, string root) =>
        Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Runs the dotnet command with <paramref name="args"/> in <paramref name="folder"/>; fails with its output unless it exits with 0.</summary>
    private static async Task RunAsync(string folder, Dictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in environment) start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(s_commandTimeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} did not finish within {s_commandTimeout.TotalMinutes} minutes.");
        }
        Assert.True(process.ExitCode == 0, $"dotnet {string.Join(' ', args)} exited with {process.ExitCode}:\n{await output}\n{await error}");
    }
}
