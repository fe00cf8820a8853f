using System.Diagnostics;

namespace Tarnik.Content.Tests;

/// <summary>Runs the real tncontent program in its own process.</summary>
internal static class ToolRunner
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string ToolPath => Path.Combine(AppContext.BaseDirectory, "tncontent.dll");

    public static Result Run(params string[] args) => RunTool(ToolPath, args);

    /// <summary>Runs the tncontent.dll at <paramref name="toolPath"/>, such as a copy in another folder.</summary>
    public static Result RunTool(string toolPath, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(toolPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("tncontent did not finish within 60 s.");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
