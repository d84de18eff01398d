namespace Pachora.Desktop;

/// <summary>Frame times of a run, for the summary printed when a run has a set number of frames.</summary>
internal sealed class FrameStats
{
    private readonly List<double> intervals = [];
    private readonly List<double> work = [];

    public void Add(double intervalMs, double workMs)
    {
        intervals.Add(intervalMs);
        work.Add(workMs);
    }

    public string Summary()
    {
        // The first frames load fonts and build the scene; they say little about the steady state.
        var skip = Math.Min(intervals.Count / 5, 10);
        var i = intervals.Skip(skip).Order().ToList();
        var w = work.Skip(skip).Order().ToList();
        if (i.Count == 0) return "No frames timed.";
        return $"{intervals.Count} frames; frame interval median {Median(i):F2} ms, 95th percentile {Percentile(i, 0.95):F2} ms; "
            + $"work before present (input, step, draw calls) median {Median(w):F2} ms.";
    }

    private static double Median(List<double> sorted) => Percentile(sorted, 0.5);

    private static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
}
