/*
 * Publishes generated bundles into a temporary folder and checks two results: the progress line
 * that sizes an update from the previous version, and the chunk list stored beside the bundle.
 * Delta tests publish twice into one folder, because the second run needs the first one's output
 * to compare against. Progress text is gathered in a list and parsed back into numbers. The assets
 * are random bytes, so their size and overlap are controlled by length and seed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tarnik.GameLaunch;

namespace Tarnik.Content.Tests;

/// <summary>The chunk list publish writes, and the line that says what a Player on the version before would fetch.</summary>
public class DeltaReportTests
{
    private const string Asset = "Assets/Data/random.bin";

    /// <summary>
    /// The seed fixes the content: one seed gives the same bytes on each call, while different
    /// seeds give data with no shared chunks to find.
    /// </summary>
    private static string RandomFile(TempFolder dir, string name, int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(dir[name], bytes);
        return dir[name];
    }

    private static List<string> Publish(PublishRequest request)
    {
        var lines = new List<string>();
        ContentPublisher.Publish(request, new ListProgress(lines));
        return lines;
    }

    // "delta from 7: 0.3 MB of 4.0 MB (6.5 %)" as (from, percent).
    private static (long From, double Percent) DeltaOf(List<string> lines)
    {
        // Single makes this fail unless exactly one line has this form, so a report in KB, or a
        // second delta line, breaks the caller.
        var match = lines.Select(l => Regex.Match(l, @"^delta from (\d+): (\d+\.\d) MB of (\d+\.\d) MB \((\d+\.\d) %\)$")).Single(m => m.Success);
        return (long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(match.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The last two values bound the percentage, both inclusive. With 1 MiB of new bytes beside 4
    /// MiB kept, at least 1/5, or 20 %, must be fetched; the room above that is for the rest of the
    /// bundle and chunks cut at the edges.
    /// </summary>
    public static TheoryData<string, Func<TempFolder, PublishRequest, PublishRequest>, double, double> Changes => new()
    {
        // A new assembly before the asset shifts it; aligned, its bytes are found again.
        { "code only", (_, r) => r with { Dependencies = [PublishFixture.Dependency("HotDepAlpha")] }, 0, 15 },
        { "a new asset first in the order", (dir, r) => r with { ExtraAssets = [("Assets/Data/new.bin", RandomFile(dir, "new.bin", 1 << 20, 2)), .. r.ExtraAssets] }, 20, 35 },
        { "nothing in common", (dir, r) => r with { ExtraAssets = [(Asset, RandomFile(dir, "other.bin", 4 << 20, 3))] }, 100, 101 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void APublishOverAnEarlierVersionSaysWhatAPlayerOnItWouldFetch(string change, Func<TempFolder, PublishRequest, PublishRequest> alter, double least, double most)
    {
        using var dir = new TempFolder();
        var first = PublishFixture.Request(dir) with { ExtraAssets = [(Asset, RandomFile(dir, "random.bin", 4 << 20, 1))] };
        // Nothing was published here before, so there is no version to compare with and no delta
        // line may appear.
        Assert.DoesNotContain(Publish(first), l => l.StartsWith("delta from", StringComparison.Ordinal));

        var lines = Publish(alter(dir, first) with { Version = 8 });

        var (from, percent) = DeltaOf(lines);
        Assert.Equal(7, from);
        Assert.InRange(percent, least, most);
        // The delta line must not be the last one reported; the case name is passed as the failure
        // message.
        Assert.True(lines.IndexOf(lines.First(l => l.StartsWith("delta from", StringComparison.Ordinal))) < lines.Count - 1, change);
    }

    [Fact]
    public void ABundleUnderAMegabyteIsToldInKilobytes()
    {
        using var dir = new TempFolder();
        var first = PublishFixture.Request(dir);
        Publish(first);

        // Without an extra asset the bundle stays small enough for the KB form.
        var lines = Publish(first with { Version = 8, Dependencies = [PublishFixture.Dependency("HotDepAlpha")] });

        Assert.Single(lines, l => Regex.IsMatch(l, @"^delta from 7: \d+ KB of [1-9]\d* KB \(\d+\.\d %\)$"));
    }

    [Fact]
    public void TheListOfALargeBundleIsTheOneAPlayerCutsFromTheServedBytes()
    {
        using var dir = new TempFolder();
        // The length is 9,449,529 bytes, not a whole number of MiB.
        ContentPublisher.Publish(PublishFixture.Request(dir) with { ExtraAssets = [(Asset, RandomFile(dir, "random.bin", (9 << 20) + 12345, 4))] });

        byte[] served = File.ReadAllBytes(dir["content/android/" + ContentLayout.HotUpdateBundlePath]);
        var list = ChunkList.Parse(File.ReadAllBytes(dir["content/android/" + ContentLayout.HotUpdateChunkListPath]));
        Assert.Equal(ChunkList.Create(new MemoryStream(served)).ToArray(), list.ToArray());
        // Guards against the equality above holding only for a trivial list of a few chunks.
        Assert.True(list.Chunks.Count > 20);
    }

    /// <summary>
    /// Adds each line during the Report call itself. Progress&lt;T&gt; would post callbacks
    /// elsewhere, so lines could be missing or out of order when Publish returns.
    /// </summary>
    private sealed class ListProgress(List<string> lines) : IProgress<string>
    {
        public void Report(string value) => lines.Add(value);
    }
}
