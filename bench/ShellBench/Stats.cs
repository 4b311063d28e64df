/*
 * Turns raw samples and stopwatch ticks into the figures the benchmarks print. NaN means "no data"
 * throughout: Percentile drops NaN inputs and returns NaN when nothing is left, and F prints that
 * as "n/a".
 */
using System.Diagnostics;
using System.Globalization;

namespace ShellBench;

/// <summary>Order statistics and the number formats of the table.</summary>
internal static class Stats
{
    /// <summary>Nearest-rank percentile (p in 0..1) of unsorted values; NaN for none.</summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        // Ranks count from 1: four values with p = 0.5 give rank 2, index 1, the lower middle
        // value and not an average.
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    public static double Seconds(long fromTimestamp, long toTimestamp) =>
        (toTimestamp - fromTimestamp) / (double)Stopwatch.Frequency;

    public static string F(double v, int decimals) =>
        double.IsNaN(v) ? "n/a" : v.ToString("F" + decimals, CultureInfo.InvariantCulture);

    public static string Ms(double seconds, int decimals = 2) => F(seconds * 1000, decimals) + " ms";

    public static string Mb(double kilobytes) => F(kilobytes / 1024, 0) + " MB";
}
