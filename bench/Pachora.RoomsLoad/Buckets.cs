using HdrHistogram;

namespace Pachora.RoomsLoad;

/// <summary>
/// A histogram's recorded buckets as value–count pairs, so that the histograms of several generator processes are
/// merged bucket by bucket and their percentiles read from the sum, never averaged.
/// </summary>
public static class Buckets
{
    /// <summary>The buckets as they stand; a value recorded meanwhile (a late arrival after the window) reads them again.</summary>
    public static long[][] Of(HistogramBase histogram)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return [.. histogram.RecordedValues().Select(v => new[] { v.ValueIteratedTo, v.CountAtValueIteratedTo })];
            }
            catch (InvalidOperationException) when (attempt < 100)
            {
                Thread.Sleep(10);
            }
        }
    }

    public static void AddTo(HistogramBase histogram, long[][]? buckets, long highest)
    {
        if (buckets is null) return;
        foreach (var b in buckets)
            if (b is [var value, var count] && count > 0) histogram.RecordValueWithCount(Math.Clamp(value, 1, highest), count);
    }

    public static double Ms(HistogramBase histogram, double percentile) =>
        histogram.TotalCount == 0 ? 0 : histogram.GetValueAtPercentile(percentile) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public static double MaxMs(HistogramBase histogram) =>
        histogram.TotalCount == 0 ? 0 : histogram.GetMaxValue() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
}
