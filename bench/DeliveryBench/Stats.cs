/*
 * Reduces the samples of repeated runs to a median and range, formatted the same under any machine
 * culture.
 */
using System.Globalization;

namespace Tarnik.Bench.Delivery;

/// <summary>Medians and ranges of repeated runs, as printed.</summary>
internal static class Stats
{
    /// <summary>
    /// Sorts a copy, so the caller's order stays. An even count averages the two middle values: 1,
    /// 2, 4, 9 gives 3. An empty collection throws.
    /// </summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.Order().ToArray();
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    /// <summary>"median M (min–max, n runs)" with <paramref name="format"/> for each number.</summary>
    public static string Describe(IReadOnlyCollection<double> values, string format, string unit = "") =>
        string.Format(CultureInfo.InvariantCulture, "median {0}{3} ({1}–{2}{3}, {4} runs)",
            Median(values).ToString(format, CultureInfo.InvariantCulture),
            values.Min().ToString(format, CultureInfo.InvariantCulture),
            values.Max().ToString(format, CultureInfo.InvariantCulture), unit, values.Count);

    public static string Verdict(bool met) => met ? "MET" : "NOT MET";

    /// <summary>
    /// Units are decimal: 999,000 bytes prints as "999 kB", 1,000,000 as "1.0 MB".
    /// </summary>
    public static string Mb(double bytes) => bytes < 1e6
        ? (bytes / 1e3).ToString("0", CultureInfo.InvariantCulture) + " kB"
        : (bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
