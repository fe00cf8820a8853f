/*
 * Holds a table of download failures with the sentence expected for each, and one theory that runs
 * CauseText.Of over the table. The theory receives only a key and looks the failure up again in
 * the static dictionary.
 */
using Xunit;

namespace Tarnik.GameLaunch.Tests.Delivery;

/// <summary>The detail line of a failed download says what happened in a player's words.</summary>
public sealed class CauseTextTests
{
    private const long MB = 1 << 20;

    /// <summary>
    /// Properties left unset matter as much as those given: without Whole the "of 20.0 MB" part is
    /// dropped, without Resumes the retry starts over, and with neither length nothing was
    /// received. Sizes for disk space are whole megabytes: one byte less than 64 MB reads as 64,
    /// one byte more than 19 MB as 19.
    /// </summary>
    private static readonly Dictionary<string, (DownloadFailure Failure, string Text)> Failures = new()
    {
        ["cut, continued"] = (new(DownloadFailureKind.ConnectionLost) { Received = (long)(10.2 * MB), Whole = 20 * MB, Resumes = true }, "Connection lost after 10.2 of 20.0 MB; retry continues from there"),
        ["cut, started over"] = (new(DownloadFailureKind.ConnectionLost) { Received = 3 * MB, Whole = 20 * MB }, "Connection lost after 3.0 of 20.0 MB; retry starts over"),
        ["cut, length unknown"] = (new(DownloadFailureKind.ConnectionLost) { Received = 3 * MB, Resumes = true }, "Connection lost after 3.0 MB; retry continues from there"),
        ["cut, a bundle under a megabyte"] = (new(DownloadFailureKind.ConnectionLost) { Received = 11_000, Whole = 33_376, Resumes = true },
            "Connection lost after 11 of 33 KB; retry continues from there"),
        ["nothing received"] = (new(DownloadFailureKind.ConnectionLost), "No connection to the content server"),
        ["status"] = (new(DownloadFailureKind.HttpStatus) { Status = 503 }, "Server answered 503"),
        ["stall"] = (new(DownloadFailureKind.Stalled) { Seconds = 60 }, "No answer for 60 s"),
        ["no space"] = (new(DownloadFailureKind.NoSpace) { Needed = 64 * MB - 1, Free = 19 * MB + 1 }, "Not enough disk space: need 64 MB, 19 MB free"),
        ["damaged"] = (new(DownloadFailureKind.Damaged), "Downloaded file is damaged"),
        ["anything else"] = (default, "Another process is downloading into /data/DownloadTemp"),
    };

    public static TheoryData<string> Names => new(Failures.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void EachCommonCauseHasItsShortText(string name)
    {
        var (failure, text) = Failures[name];
        // The second argument is the text to fall back on. Only the default failure may return it;
        // the others must give their own sentence although it is passed to them too.
        Assert.Equal(text, CauseText.Of(failure, "Another process is downloading into /data/DownloadTemp"));
    }
}
