namespace Tarnik.CommandLine;

/// <summary>Exit codes of the Player and of tncontent. A crash keeps the runtime's own status.</summary>
public static class ExitCode
{
    /// <summary>Done, or a normal quit.</summary>
    public const int Success = 0;

    /// <summary>The run failed: bad content, or the Player could not run (display, folder, settings).</summary>
    public const int Failure = 1;

    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;

    /// <summary>The player ended at a fatal prompt with its OK button.</summary>
    public const int FatalPrompt = 3;

    /// <summary>The player chose close at a retry prompt.</summary>
    public const int ClosedAtRetry = 4;
}
