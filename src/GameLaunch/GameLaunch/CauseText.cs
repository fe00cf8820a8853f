using System.Globalization;

namespace Tarnik.GameLaunch;

/// <summary>
/// The detail line of a failed download in a player's words: what happened, with the sizes where
/// they help, rather than an exception's text, which stays in the log on the failed request's line.
/// </summary>
internal static class CauseText
{
    private const double Megabyte = 1 << 20;

    /// <summary>The words for <paramref name="failure"/>; <paramref name="cause"/>, the technical text, when there are none.</summary>
    public static string Of(DownloadFailure failure, string cause) => failure.Kind switch
    {
        DownloadFailureKind.ConnectionLost when failure.Received == 0 => "No connection to the content server",
        DownloadFailureKind.ConnectionLost => "Connection lost after " + Sizes(failure.Received, failure.Whole)
            + (failure.Resumes ? "; retry continues from there" : "; retry starts over"),
        DownloadFailureKind.HttpStatus => "Server answered " + failure.Status.ToString(CultureInfo.InvariantCulture),
        DownloadFailureKind.Stalled => $"No answer for {failure.Seconds.ToString(CultureInfo.InvariantCulture)} s",
        DownloadFailureKind.NoSpace => string.Format(CultureInfo.InvariantCulture, "Not enough disk space: need {0} MB, {1} MB free",
            Math.Ceiling(failure.Needed / Megabyte), Math.Floor(failure.Free / Megabyte)),
        DownloadFailureKind.Damaged => "Downloaded file is damaged",
        _ => cause,
    };

    private static string Sizes(long received, long? whole) => whole is long total
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} of {1:0.0} MB", received / Megabyte, total / Megabyte)
        : string.Format(CultureInfo.InvariantCulture, "{0:0.0} MB", received / Megabyte);
}
