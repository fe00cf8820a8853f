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

    private const double Kilobyte = 1 << 10;

    // In MB with a tenth, or in whole KB for a bundle under a megabyte, where tenths of a MB say nothing.
    private static string Sizes(long received, long? whole)
    {
        bool small = (whole ?? received) < Megabyte;
        double unit = small ? Kilobyte : Megabyte;
        string format = small ? "{0:0}" : "{0:0.0}";
        string done = string.Format(CultureInfo.InvariantCulture, format, received / unit);
        string of = whole is long total ? " of " + string.Format(CultureInfo.InvariantCulture, format, total / unit) : "";
        return done + of + (small ? " KB" : " MB");
    }
}
