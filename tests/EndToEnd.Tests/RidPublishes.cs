using System.Diagnostics;

namespace Tarnik.EndToEnd.Tests;

/// <summary>
/// The Player published framework-dependent for other desktops, all at once on first use, each
/// into its own temporary folder with its own build output so the test run's build is untouched.
/// </summary>
public sealed class RidPublishes : IDisposable
{
    public static readonly string[] RuntimeIdentifiers = ["win-x64", "osx-arm64"];

    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(5);

    private readonly TempFolder _root = new("tnpublish");
    private readonly Lazy<Task> _published;

    public RidPublishes() => _published = new(() => Task.WhenAll(RuntimeIdentifiers.Select(PublishAsync)));

    /// <summary>The publish folder of <paramref name="rid"/>, once every publish has succeeded.</summary>
    public async Task<string> FolderOfAsync(string rid)
    {
        await _published.Value;
        return PublishFolder(rid);
    }

    private string PublishFolder(string rid) => _root[Path.Combine(rid, "publish")];

    private static string RepoRoot => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Built.StartTemplate)!, "../.."));

    private async Task PublishAsync(string rid)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = RepoRoot,
        };
        // No build nodes stay behind holding the output pipes open.
        foreach (var a in new[] { "publish", "src/Player", "-r", rid, "--self-contained", "false", "-o", PublishFolder(rid), "-nodeReuse:false",
            // A check of what is published, not a product build: the repository's signing key is kept on purpose.
            "-p:AllowDevelopmentSigningKey=true" })
            start.ArgumentList.Add(a);
        start.Environment["TARNIK_ARTIFACTS"] = _root[Path.Combine(rid, "artifacts")];

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(s_timeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Publishing for {rid} did not finish within {s_timeout.TotalMinutes} minutes.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"Publishing for {rid} failed with {process.ExitCode}:\n{await output}\n{await error}");
    }

    /// <summary>
    /// Runs the Player project's <paramref name="target"/> for <paramref name="rid"/> in Release with
    /// <paramref name="properties"/> added, on the build output that publish left, to its end.
    /// </summary>
    public async Task<ProcessResult> RunTargetAsync(string rid, string target, params string[] properties)
    {
        await _published.Value;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { WorkingDirectory = RepoRoot };
        foreach (var a in (string[])["msbuild", "src/Player", "-t:" + target, "-p:Configuration=Release", "-p:RuntimeIdentifier=" + rid,
            "-p:AllowDevelopmentSigningKey=true", "-nodeReuse:false", .. properties])
            start.ArgumentList.Add(a);
        start.Environment["TARNIK_ARTIFACTS"] = _root[Path.Combine(rid, "artifacts")];
        start.Environment["DOTNET_CLI_DO_NOT_USE_MSBUILD_SERVER"] = "1";
        return ProcessRunner.Run(start, s_timeout);
    }

    public void Dispose() => _root.Dispose();
}
