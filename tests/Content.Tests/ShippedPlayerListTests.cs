namespace Tarnik.Content.Tests;

/// <summary>
/// publish without --player checks against player-assemblies.txt, the list the build writes of what
/// the Player that ships (Release, without DevLaunch) gives hot code, not against the Debug Player,
/// which carries the dev server, ASP.NET Core and the sample's libraries.
/// </summary>
public class ShippedPlayerListTests
{
    private static string ListFile => Path.Combine(AppContext.BaseDirectory, "player-assemblies.txt");

    [Fact]
    public void TheListBesideTheToolNamesTheReleasePlayersFrameworkAndAssemblies()
    {
        var lines = File.ReadAllLines(ListFile).Where(l => !l.StartsWith('#')).ToArray();

        Assert.Equal(["Microsoft.NETCore.App"], lines.Where(l => l.StartsWith("framework ")).Select(l => l.Split(' ')[1]));
        var assemblies = lines.Where(l => l.StartsWith("assembly ")).Select(l => l["assembly ".Length..]).ToArray();
        foreach (var shipped in new[] { "Tarnik.Player", "Tarnik.Engine", "Tarnik.GameLaunch", "Raylib-cs" })
            Assert.Contains(shipped, assemblies);
        foreach (var devOnly in new[] { "Tarnik.DevServer", "HF.Server", "Microsoft.Data.Sqlite", "Tarnik.Content" })
            Assert.DoesNotContain(devOnly, assemblies);
    }

    [Fact]
    public void HotCodeThatNeedsAspNetCoreIsRefusedAsTheReleasePlayerLacksIt()
    {
        using var dir = new TempFolder();
        TinyAssembly.Write(dir["Web.dll"], "TNF", "Microsoft.AspNetCore.Http.Abstractions");

        var result = ToolRunner.Run(Publish(dir, "--tnf", dir["Web.dll"]));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"error: TNF (the TNF assembly) references the assembly Microsoft.AspNetCore.Http.Abstractions 1.0.0.0, which neither the Release Player of '{ListFile}' nor the bundle has.",
            result.Error);
        Assert.False(Directory.Exists(dir["content"]));
    }

    [Fact]
    public void ALibraryOnlyTheDebugPlayerHasShipsAsADependency()
    {
        using var dir = new TempFolder();

        var result = ToolRunner.Run([.. Publish(dir), "--dependency", Beside("Microsoft.Data.Sqlite.dll"), "--dependency", Beside("SQLitePCLRaw.core.dll")]);

        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("Assets/JorvikData/HotUpdateDlls/Deps/Microsoft.Data.Sqlite.bytes",
            PublishFixture.LoadHotBundle(dir["content/android/hybrid/hf/hf.ab"]).AssetNames);
    }

    private static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    private static string[] Publish(TempFolder dir, params string[] replaced)
    {
        var args = new List<string> { "publish", "--root", dir["content"], "--version", "3", "--tnf", PublishFixture.TnfStandIn,
            "--hf", PublishFixture.HfStandIn, "--template", PublishFixture.Template };
        for (int i = 0; i < replaced.Length; i += 2) args[args.IndexOf(replaced[i]) + 1] = replaced[i + 1];
        return [.. args];
    }
}
