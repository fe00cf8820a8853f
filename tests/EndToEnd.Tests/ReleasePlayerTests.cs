/*
 * Builds the Player once in Release, then checks that build's folder and how the resulting program
 * answers command lines. xUnit creates the fixture before the first test of the class and hands
 * the same instance to each test, so a failed build fails them all before their bodies run. The
 * fixture's constructor sets the folder that the tests inspect and that its run method starts the
 * Player from. Disposing the fixture after the last test releases the temporary folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tarnik.EndToEnd.Tests;

/// <summary>A Release Player, built without DevLaunch into a folder of its own: what it needs to run, and what it refuses.</summary>
public class ReleasePlayerTests : IClassFixture<ReleasePlayerTests.ReleaseBuild>
{
    private readonly ReleaseBuild _build;

    public ReleasePlayerTests(ReleaseBuild build) => _build = build;

    [Fact]
    public void ItsRuntimeConfigNamesOnlyTheDotnetRuntimeAndNoServerOrAuthoringAssemblyShipsBesideIt()
    {
        using var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_build.Folder, "Tarnik.Player.runtimeconfig.json")));
        var options = config.RootElement.GetProperty("runtimeOptions");
        // A runtimeconfig holds either a "frameworks" array or a single "framework" object, so
        // both are brought to one array. The comparison below covers the whole sequence: a second
        // entry such as Microsoft.AspNetCore.App would fail it, even with Microsoft.NETCore.App
        // present.
        var frameworks = options.TryGetProperty("frameworks", out var list) ? list.EnumerateArray().ToArray() : [options.GetProperty("framework")];
        Assert.Equal(["Microsoft.NETCore.App"], frameworks.Select(f => f.GetProperty("name").GetString()));

        // GetFiles does not descend into subfolders, so the name checks cover just what lies
        // directly beside the Player.
        var files = Directory.GetFiles(_build.Folder).Select(Path.GetFileName).ToArray();
        Assert.Contains("Tarnik.Player.dll", files);
        Assert.DoesNotContain(files, f => f is "Tarnik.DevServer.dll" or "Tarnik.Content.dll" or "HF.Server.dll" || f.StartsWith("Microsoft.AspNetCore.", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_build.Folder, "DevContent")), "a Release build left DevContent beside the Player");
        Assert.True(File.Exists(Path.Combine(_build.Folder, "StreamingAssets/assetbundles/android/hybrid/hf/hf.ab")), "the shipped bundle is missing");
    }

    [Theory]
    [InlineData(new[] { "--headless", "--mode", "update" }, "--mode update needs --update-host")]
    [InlineData(new[] { "--headless", "--update-host", "http://127.0.0.1:9/u", "--content", "/tmp" }, "--content is an option of the embedded dev content server")]
    [InlineData(new[] { "--headless", "--mode", "local", "--port", "8001" }, "--port is an option of the embedded dev content server")]
    public void WithoutDevLaunchTheEmbeddedServerIsAUsageError(string[] args, string message)
    {
        var (code, _, error) = _build.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void TheHelpHidesTheDevServerOptions()
    {
        string help = _build.Run("--help").Output;
        Assert.Contains("--update-host", help);
        // This is a substring check over the whole help text, so a longer option that begins with
        // --content would fail it too.
        Assert.DoesNotContain("--content", help);
        Assert.DoesNotContain("--port", help);
    }

    /// <summary>The Player built once in Release into a temporary artifacts folder, apart from the test run's own output.</summary>
    public sealed class ReleaseBuild : IDisposable
    {
        private readonly TempFolder _artifacts = new("tnrelease");

        public ReleaseBuild()
        {
            // Two levels above the start template's folder is the repository root, so moving the
            // template breaks this path.
            string project = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Built.StartTemplate)!, "../../src/Player/Tarnik.Player.csproj"));
            var start = new ProcessStartInfo("dotnet");
            foreach (var a in new[] { "build", project, "-c", "Release", "-nologo", "-v:q", "-nodeReuse:false",
                // The repository's signing key is kept on purpose: this checks what a Release build holds.
                "-p:AllowDevelopmentSigningKey=true" })
                start.ArgumentList.Add(a);
            start.Environment["TARNIK_ARTIFACTS"] = _artifacts.Path;
            // No build nodes are left running after the test.
            start.Environment["DOTNET_CLI_DO_NOT_USE_MSBUILD_SERVER"] = "1";
            var build = ProcessRunner.Run(start, TimeSpan.FromMinutes(10));
            if (build.ExitCode != 0) throw new InvalidOperationException($"The Release build failed:\n{build.Output}\n{build.Error}");
            // Must match where the build writes below TARNIK_ARTIFACTS: bin, the project name,
            // then the configuration in lower case, which counts on a case-sensitive file system.
            Folder = Path.Combine(_artifacts.Path, "bin/Tarnik.Player/release");
        }

        public string Folder { get; }

        /// <summary>Runs the built Player to its end with <paramref name="args"/>.</summary>
        public ProcessResult Run(params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = Folder };
            // The order matters: dotnet takes "exec" and the assembly path, and what follows the
            // path goes to the Player as its own arguments.
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(Path.Combine(Folder, "Tarnik.Player.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            return ProcessRunner.Run(start, TimeSpan.FromSeconds(30));
        }

        public void Dispose() => _artifacts.Dispose();
    }
}
