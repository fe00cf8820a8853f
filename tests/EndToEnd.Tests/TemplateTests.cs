using System.Diagnostics;
using Tarnik.Engine.Assets;
using Tarnik.GameLaunch;

namespace Tarnik.EndToEnd.Tests;

/// <summary>
/// A new game from the repository's template, the way a user makes one: the packages packed,
/// the template installed into a private hive, a game created outside the repository, built,
/// published with the packed tncontent tool, and started by the repository's Player. The game
/// uses a NuGet library, which publish ships in the bundle; a library with native code stops it.
/// </summary>
public class TemplateTests(TemplateTests.PackedTemplate template) : IClassFixture<TemplateTests.PackedTemplate>
{
    private const string GameName = "Skyfarm";

    // The last package reference of the template's projects; added references go after it.
    private const string LastReference = "<PackageReference Include=\"Tarnik.GameLaunch\" ExcludeAssets=\"runtime\" />";

    private static readonly TimeSpan s_commandTimeout = TimeSpan.FromMinutes(5);

    private static string RepoRoot => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Built.StartTemplate)!, "../.."));

    /// <summary>
    /// The packages packed and the template installed once, outside the repository, for the
    /// games the tests make. Each game gets its own folder and package and tool caches: the
    /// freshly packed 0.1.0 is restored, never a stale copy, and no earlier run's cached path to
    /// the tool (gone with its folder) is used.
    /// </summary>
    public sealed class PackedTemplate : IAsyncLifetime
    {
        private readonly TempFolder _temp = new("tntemplate");

        public async Task InitializeAsync()
        {
            Assert.False(IsBelow(_temp.Path, RepoRoot), $"{_temp.Path} is inside the repository");
            // Packed with build output of its own, so the test run's build stays untouched.
            await RunAsync(RepoRoot, new() { ["TARNIK_ARTIFACTS"] = _temp["artifacts"] },
                "pack", Path.Combine(RepoRoot, "Tarnik.Packages.slnf"), "-nodeReuse:false");
            // The template's default --tarnik-version is the repository's version.
            Assert.Equal(["Tarnik.Content.Tool.0.1.0.nupkg", "Tarnik.Engine.0.1.0.nupkg", "Tarnik.GameLaunch.0.1.0.nupkg"],
                Directory.GetFiles(Packages).Select(Path.GetFileName).Order());
            await RunAsync(_temp.Path, new(), "new", "install", Path.Combine(RepoRoot, "templates/tarnik-game"), "--debug:custom-hive", _temp["hive"]);
        }

        private string Packages => _temp["artifacts/packages"];

        /// <summary>A folder of <paramref name="name"/>'s own for what a test keeps beside its game.</summary>
        public string Folder(string name) => Directory.CreateDirectory(_temp[name]).FullName;

        /// <summary>Makes a new game called <paramref name="name"/> from the template in <paramref name="folder"/>/<paramref name="name"/>; its path.</summary>
        public async Task<string> NewGameAsync(string folder, string name = GameName)
        {
            string game = Path.Combine(folder, name);
            await RunAsync(folder, new(), "new", "tarnik-game", "-n", name, "-o", game, "--packages", Packages, "--debug:custom-hive", _temp["hive"]);
            return game;
        }

        public Task DisposeAsync()
        {
            _temp.Dispose();
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task AGameMadeFromTheTemplateOutsideTheRepositoryBuildsPublishesAndStartsInThePlayer()
    {
        string folder = template.Folder("library");
        string game = await template.NewGameAsync(folder);
        UseHumanizer(game);

        await RunAsync(game, OwnCaches(folder), PublishContent(42));

        // One copy of the library, though both projects use it, and none of its German resources.
        Assert.Equal(["Assets/JorvikData/HotUpdateDlls/Deps/Humanizer.bytes"],
            HotAssetNames(Path.Combine(game, "DevContent/android/hybrid/hf/hf.ab")).Where(n => n.Contains("/Deps/")));
        Assert.Contains("\"version\":42", File.ReadAllText(Path.Combine(game, "DevContent/android/hybrid/hf/hybrid.bin")));
        var gameOutput = Directory.GetFiles(Path.Combine(game, GameName, "bin"), "*.dll", SearchOption.AllDirectories).Select(Path.GetFileName);
        Assert.DoesNotContain("Tarnik.Engine.dll", gameOutput);
        Assert.DoesNotContain("Tarnik.GameLaunch.dll", gameOutput);

        using var player = PlayerProcess.Start("--quit-after-start", "--port", "0", "--content", Path.Combine(game, "DevContent"),
            "--data", Path.Combine(folder, "data"), "--streaming-assets", Path.Combine(folder, "streaming"));
        Assert.True(player.WaitFor($"{GameName} 游戏开始"), player.Output);
        Assert.True(player.Lines.Any(l => l.Contains("Humanizer: bundled library ran")), player.Output);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(30)), player.Output);
        Assert.Equal(0, player.ExitCode);
        Assert.Contains(player.Lines, l => l.Contains("远程hf.ab版本:42"));
        Assert.DoesNotContain(player.Lines, l => l.Contains(" [E] "));
    }

    /// <summary>
    /// The publish target as a new user runs it, without --player: checked against the list of the
    /// Player that ships in the packed tool; the template's asset item, the signing key, the
    /// reservedData (quotes, an apostrophe and a $ reach hybrid.bin as written) and --force.
    /// </summary>
    [Fact]
    public async Task ThePublishTargetCarriesAssetsSigningKeyReservedDataAndForce()
    {
        string folder = template.Folder("options");
        string game = await template.NewGameAsync(folder);
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string pem = Path.Combine(folder, "game-signing.pem");
        File.WriteAllText(pem, key.ExportPkcs8PrivateKeyPem());
        const string Reserved = """{"channel":"beta's $HOME"}""";
        string project = Path.Combine(game, GameName, GameName + ".csproj");
        Edit(project, "<Import Project=\"../PublishContent.targets\" />",
            $"<PropertyGroup>\n    <TarnikReservedData>{System.Security.SecurityElement.Escape(Reserved)}</TarnikReservedData>\n  </PropertyGroup>\n  <Import Project=\"../PublishContent.targets\" />");
        string[] publish = ["build", GameName, "-t:PublishContent", "-p:ContentVersion=5", "-p:TarnikSigningKey=" + pem, "-nodeReuse:false"];

        await RunAsync(game, OwnCaches(folder), publish);

        string bundle = Path.Combine(game, "DevContent/android/hybrid/hf/hf.ab");
        var published = AssetBundle.LoadFromMemory(Utility.Decrypt(File.ReadAllBytes(bundle), GameBaseSetting.FileCryptKey));
        Assert.Contains($"Assets/{GameName}/badge.png", published.AssetNames);
        Assert.True(published.VerifySignature(key), "hf.ab is not signed with TarnikSigningKey");
        var config = JsonRecordMapper.ToObject<HybridConfig>(File.ReadAllText(Path.Combine(game, "DevContent/android/hybrid/hf/hybrid.bin")));
        Assert.Equal(Reserved, config.reservedData);

        // Version 5 again with other content: refused, then replaced with TarnikForce.
        File.WriteAllBytes(Path.Combine(game, GameName, "Content/badge.png"), File.ReadAllBytes(Path.Combine(RepoRoot, "samples/HF/Content/target.png")));
        var (refused, output) = await RunToEndAsync(game, OwnCaches(folder), publish);
        Assert.True(refused != 0, output);
        Assert.Contains("Version 5 is already published", output);
        await RunAsync(game, OwnCaches(folder), [.. publish, "-p:TarnikForce=true"]);
    }

    [Fact]
    public async Task APackageWithNativeCodeStopsThePublishAndNamesThePackage()
    {
        string folder = template.Folder("native");
        string game = await template.NewGameAsync(folder);
        AddPackage(game, "SQLitePCLRaw.lib.e_sqlite3", "2.1.13");

        var (exitCode, output) = await RunToEndAsync(game, OwnCaches(folder), PublishContent(1));

        Assert.NotEqual(0, exitCode);
        Assert.Contains($"{GameName}: the package SQLitePCLRaw.lib.e_sqlite3 carries native or platform-specific code", output);
        Assert.False(Directory.Exists(Path.Combine(game, "DevContent/android/hybrid")), "Content was published:\n" + output);
    }

    /// <summary>A ContentAsset item a newcomer gets wrong stops the publish before anything is written, and says what to mend.</summary>
    [Theory]
    [InlineData("no name", "<ContentAsset Include=\"Content/badge.png\" />",
        "The ContentAsset 'Content/badge.png' has no AssetName")]
    [InlineData("no file", "<ContentAsset Include=\"data/levels.txt\" AssetName=\"Assets/Data/levels.txt\" />",
        "The file 'data/levels.txt' of the ContentAsset Assets/Data/levels.txt does not exist: Include is relative to the project's folder")]
    public async Task AContentAssetWithoutItsNameOrItsFileStopsThePublish(string mistake, string item, string error)
    {
        string folder = template.Folder("asset items/" + mistake);
        string game = await template.NewGameAsync(folder);
        Edit(Path.Combine(game, GameName, GameName + ".csproj"), $"<ContentAsset Include=\"Content/badge.png\" AssetName=\"Assets/{GameName}/badge.png\" />", item);

        var (exitCode, output) = await RunToEndAsync(game, OwnCaches(folder), PublishContent(1));

        Assert.NotEqual(0, exitCode);
        Assert.Contains(error, output);
        Assert.False(Directory.Exists(Path.Combine(game, "DevContent")), "Content was published:\n" + output);
    }

    [Theory]
    [InlineData("My Game", "My_Game")]
    [InlineData("my-game", "my_game")]
    [InlineData("3D Game", "_3D_Game")]
    [InlineData("2048", "_2048")]
    [InlineData("class", "_class")]
    [InlineData("Studio.class", "Studio._class")]
    [InlineData("classic", "classic")]
    [InlineData("游戏", "游戏")]
    public async Task AnyGameNameBecomesAnIdentifierOfItsProjectsAndNamespaces(string name, string identifier)
    {
        string game = await template.NewGameAsync(template.Folder("odd names/" + identifier), name);

        Assert.True(File.Exists(Path.Combine(game, identifier, identifier + ".csproj")), string.Join("\n", Directory.GetFileSystemEntries(game)));
        Assert.True(File.Exists(Path.Combine(game, identifier + ".Framework", identifier + ".Framework.csproj")));
        string start = File.ReadAllText(Path.Combine(game, identifier, "GameStart.cs"));
        Assert.Contains($"namespace {identifier};", start);
        Assert.Contains($"using {identifier}.Framework;", start);
        Assert.Contains($"\"{identifier}.GameStart, {identifier}\"", File.ReadAllText(Path.Combine(game, identifier, identifier + ".prefab.json")));
        // The generated README's commands name the project folder the template made.
        Assert.Contains($"dotnet build {identifier} -t:PublishContent", File.ReadAllText(Path.Combine(game, "README.md")));
    }

    private static Dictionary<string, string> OwnCaches(string folder) =>
        new() { ["NUGET_PACKAGES"] = Path.Combine(folder, "nuget"), ["DOTNET_CLI_HOME"] = Path.Combine(folder, "cli-home") };

    private static string[] PublishContent(int version) =>
        ["build", GameName, "-t:PublishContent", $"-p:ContentVersion={version}", "-p:TarnikPlayer=" + Path.GetDirectoryName(Built.PlayerDll), "-nodeReuse:false"];

    /// <summary>Adds a reference to the package <paramref name="id"/> at <paramref name="version"/> to the game project of <paramref name="game"/>.</summary>
    private static void AddPackage(string game, string id, string version)
    {
        Edit(Path.Combine(game, "Directory.Packages.props"), "  </ItemGroup>",
            $"    <PackageVersion Include=\"{id}\" Version=\"{version}\" />\n  </ItemGroup>");
        Edit(Path.Combine(game, GameName, GameName + ".csproj"), LastReference, LastReference + $"\n    <PackageReference Include=\"{id}\" />");
    }

    /// <summary>
    /// Makes both projects of the <paramref name="game"/> use Humanizer, a pure IL library the Player
    /// lacks, the game also with a satellite resource package, and its start component log a line
    /// the library formats.
    /// </summary>
    private static void UseHumanizer(string game)
    {
        AddPackage(game, "Humanizer.Core", "3.0.10");
        AddPackage(game, "Humanizer.Core.de", "3.0.10");
        Edit(Path.Combine(game, GameName + ".Framework", GameName + ".Framework.csproj"), LastReference,
            LastReference + "\n    <PackageReference Include=\"Humanizer.Core\" />");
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
        var (exitCode, output) = await RunToEndAsync(folder, environment, args);
        Assert.True(exitCode == 0, $"dotnet {string.Join(' ', args)} exited with {exitCode}:\n{output}");
    }

    /// <summary>Runs the dotnet command with <paramref name="args"/> in <paramref name="folder"/> to its end; its exit code and its output and error.</summary>
    private static async Task<(int ExitCode, string Output)> RunToEndAsync(string folder, Dictionary<string, string> environment, params string[] args)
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
        return (process.ExitCode, await output + "\n" + await error);
    }
}
