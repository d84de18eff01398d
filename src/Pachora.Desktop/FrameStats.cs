namespace Pachora.Desktop;

/// <summary>Frame times of a run, for the summary printed when a run has a set number of frames or a driver.</summary>
internal sealed class FrameStats
{
    private readonly List<double> intervals = [];
    private readonly List<double> steps = [];
    private readonly List<double> work = [];
    private readonly List<double> whole = [];
    private readonly List<double> pauses = [];

    /// <summary>
    /// One frame: the time since the last one began, the game's own work (input, the world's step and building the
    /// draw calls, before the renderer flushes), the whole frame through EndDrawing, and garbage-collection pauses
    /// that fell in it.
    /// </summary>
    public void Add(double intervalMs, double stepMs, double workMs, double wholeMs, double gcPauseMs)
    {
        intervals.Add(intervalMs);
        steps.Add(stepMs);
        work.Add(workMs);
        whole.Add(wholeMs);
        pauses.Add(gcPauseMs);
    }

    public string Summary()
    {
        // The first frames load fonts and build the scene; they say little about the steady state.
        var skip = Math.Min(intervals.Count / 5, 10);
        var i = intervals.Skip(skip).Order().ToList();
        var s = steps.Skip(skip).Order().ToList();
        var w = work.Skip(skip).Order().ToList();
        var f = whole.Skip(skip).Order().ToList();
        if (i.Count == 0) return "No frames timed.";
        var longPauses = pauses.Skip(skip).Count(p => p > 1.0);
        return $"{intervals.Count} frames; frame interval median {Median(i):F2} ms, 95th percentile {Percentile(i, 0.95):F2} ms; "
            + $"work before present (input, step, draw calls) median {Median(w):F2} ms, 99th percentile {Percentile(w, 0.99):F2} ms "
            + $"(of which input and step median {Median(s):F2} ms, 99th percentile {Percentile(s, 0.99):F2} ms); "
            + $"whole frame through EndDrawing median {Median(f):F2} ms, 99th percentile {Percentile(f, 0.99):F2} ms; "
            + $"longest garbage-collection pause in a frame {pauses.Skip(skip).DefaultIfEmpty(0).Max():F2} ms, frames with more than 1 ms of pause: {longPauses}.";
    }

    private static double Median(List<double> sorted) => Percentile(sorted, 0.5);

    private static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
}
