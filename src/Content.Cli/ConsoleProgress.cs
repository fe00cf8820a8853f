namespace Tarnik.Content.Cli;

/// <summary>Progress lines of long steps, with the elapsed time, on standard output.</summary>
internal sealed class ConsoleProgress : IProgress<string>
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public void Report(string value) => Console.WriteLine($"[{_clock.Elapsed.TotalSeconds,6:0.00}s] {value}");
}
