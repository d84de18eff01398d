namespace Pachora.Desktop;

/// <summary>Frame times of a run, for the summary printed when a run has a set number of frames or a driver.</summary>
internal sealed class FrameStats
{
    private const int Columns = 5;
    // Kept in chunks of 80 KB: one list doubling past 85 KB would land on the large-object heap and bring on the
    // very full collection it is there to catch.
    private const int FramesPerChunk = 2048;
    private readonly List<double[]> chunks = [];
    private int count;
    private readonly List<double> sceneCollections = [];

    /// <summary>
    /// One frame: the time since the last one began, the game's own work (input, the world's step and building the
    /// draw calls, before the renderer flushes), the whole frame through EndDrawing, and garbage-collection pauses
    /// that fell in it.
    /// </summary>
    public void Add(double intervalMs, double stepMs, double workMs, double wholeMs, double gcPauseMs)
    {
        var row = count % FramesPerChunk;
        if (row == 0) chunks.Add(new double[FramesPerChunk * Columns]);
        var chunk = chunks[^1];
        var at = row * Columns;
        chunk[at] = intervalMs;
        chunk[at + 1] = stepMs;
        chunk[at + 2] = workMs;
        chunk[at + 3] = wholeMs;
        chunk[at + 4] = gcPauseMs;
        count++;
    }

    /// <summary>A full collection made on purpose between two frames, after a scene was built.</summary>
    public void AddSceneCollection(double pauseMs) => sceneCollections.Add(pauseMs);

    public string Summary()
    {
        var intervals = Column(0);
        var steps = Column(1);
        var work = Column(2);
        var whole = Column(3);
        var pauses = Column(4);
        // The first frames load fonts and build the scene; they say little about the steady state.
        var skip = Math.Min(intervals.Count / 5, 10);
        var i = intervals.Skip(skip).Order().ToList();
        var s = steps.Skip(skip).Order().ToList();
        var w = work.Skip(skip).Order().ToList();
        var f = whole.Skip(skip).Order().ToList();
        if (i.Count == 0) return "No frames timed.";
        var longPauses = pauses.Skip(skip).Count(p => p > 1.0);
        var longest = skip;
        for (var k = skip; k < pauses.Count; k++)
            if (pauses[k] > pauses[longest]) longest = k;
        return $"{intervals.Count} frames; frame interval median {Median(i):F2} ms, 95th percentile {Percentile(i, 0.95):F2} ms; "
            + $"work before present (input, step, draw calls) median {Median(w):F2} ms, 99th percentile {Percentile(w, 0.99):F2} ms "
            + $"(of which input and step median {Median(s):F2} ms, 99th percentile {Percentile(s, 0.99):F2} ms); "
            + $"whole frame through EndDrawing median {Median(f):F2} ms, 99th percentile {Percentile(f, 0.99):F2} ms; "
            + $"longest garbage-collection pause in a frame {pauses[longest]:F2} ms (frame {longest + 2}), frames with more than 1 ms of pause: {longPauses}; "
            + $"collections so far by generation {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, "
            + $"of them {sceneCollections.Count} full after a scene was built (between frames, longest {sceneCollections.DefaultIfEmpty(0).Max():F2} ms).";
    }

    private List<double> Column(int column)
    {
        var values = new List<double>(count);
        for (var k = 0; k < count; k++) values.Add(chunks[k / FramesPerChunk][k % FramesPerChunk * Columns + column]);
        return values;
    }

    private static double Median(List<double> sorted) => Percentile(sorted, 0.5);

    private static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
}
