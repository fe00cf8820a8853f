using Tarnik.Testing;

namespace Tarnik.Content.Tests;

/// <summary>Runs the real tncontent program in its own process.</summary>
internal static class ToolRunner
{
    public static string ToolPath => Path.Combine(AppContext.BaseDirectory, "tncontent.dll");

    public static ProcessResult Run(params string[] args) => RunTool(ToolPath, args);

    /// <summary>Runs the tncontent.dll at <paramref name="toolPath"/>, such as a copy in another folder.</summary>
    public static ProcessResult RunTool(string toolPath, params string[] args) => ProcessRunner.RunDll(toolPath, args);
}
