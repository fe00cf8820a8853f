/*
 * Assembles the subcommands under one root command and runs the arguments through it. Guarded is
 * the shared wrapper for synchronous command actions: it runs the work and maps the outcome to an
 * exit code.
 */
using System.CommandLine;
using Tarnik.CommandLine;

namespace Tarnik.Content.Cli;

internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new RootCommand("""
            tncontent: content tools of the Tarnik game launch shell.
            The cipher key and the signing key default to the build settings (FileCryptKey, BundleSigningKeyFile in build/BuildSettings.props).
            Exit codes: 0 done, 1 bad input or failure, 2 usage error.
            """)
        {
            PackCommand.Create(),
            PublishCommand.Create(),
            KeygenCommand.Create(),
            DevSettingCommand.Create(),
            ServeCommand.Create(),
        };
        return OptionRules.Run(root, args);
    }

    /// <summary>Runs a command's work, turning a failure of its inputs or files into one error line and <see cref="ExitCode.Failure"/>.</summary>
    public static int Guarded(Action work)
    {
        try
        {
            // Exceptions outside the three types in the filter below are not turned into an error
            // line; they go on to the caller.
            work();
            return ExitCode.Success;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            // A ContentException can carry several problems, and each gets its own line; the other
            // types give just their message.
            foreach (var problem in e is ContentException content ? content.Problems : [e.Message])
                Console.Error.WriteLine("error: " + problem);
            return ExitCode.Failure;
        }
    }
}
