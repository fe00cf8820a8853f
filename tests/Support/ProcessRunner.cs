using System.Diagnostics;
using System.Text;

namespace Tarnik.Testing;

/// <summary>What a program run to its end wrote, and its exit code.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Error);

/// <summary>Runs a program to its end with its output and error collected.</summary>
public static class ProcessRunner
{
    /// <summary>
    /// Runs <paramref name="start"/> (its output and error are redirected here); kills the whole
    /// process tree and throws <see cref="TimeoutException"/> after <paramref name="timeout"/> (default 60 s).
    /// </summary>
    public static ProcessResult Run(ProcessStartInfo start, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.StandardOutputEncoding ??= Encoding.UTF8;
        start.StandardErrorEncoding ??= Encoding.UTF8;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(start.FileName)} {string.Join(' ', start.ArgumentList)} did not end within {limit.TotalSeconds} s.");
        }
        return new ProcessResult(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Runs the .NET program <paramref name="dll"/> with <c>dotnet exec</c>.</summary>
    public static ProcessResult RunDll(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Run(start);
    }
}
