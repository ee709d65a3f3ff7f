/*
 * Picks values from benchmark samples by rank, and formats numbers the same way under any system
 * culture.
 */
using System.Globalization;

namespace HitchHaul.Bench;

/// <summary>Percentiles and number formatting for the report.</summary>
internal static class Stats
{
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // The index is cut to a whole number and held to the last: 10 values at 0.95 give index 9.
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }

    public static string F(double v, int digits = 2) => v.ToString("F" + digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public static string Verdict(bool met) => met ? "met" : "**missed**";
}
