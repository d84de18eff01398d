using System.Diagnostics;
using HdrHistogram;

namespace Pachora.RoomsLoad;

/// <summary>
/// The generator's own delay: every 5 ms a thread of its own queues a work item on the thread pool, which the
/// clients' receive and send continuations share, and the time until it runs is recorded. A queue behind busy
/// cores or a collection shows here as it shows in every frame this process receives.
/// </summary>
public sealed class LagProbe : IDisposable
{
    private static readonly long Highest = Stopwatch.Frequency * 60;
    private readonly LongConcurrentHistogram _lag = new(1, Highest, 3);
    private readonly Stats _stats;
    private readonly Thread _thread;
    private volatile bool _done;

    public LagProbe(Stats stats)
    {
        _stats = stats;
        _thread = new Thread(Run) { IsBackground = true, Name = "lag probe" };
        _thread.Start();
    }

    public HistogramBase Histogram => _lag;

    private void Run()
    {
        while (!_done)
        {
            Thread.Sleep(5);
            if (!_stats.Measuring) continue;
            var queued = Stopwatch.GetTimestamp();
            ThreadPool.UnsafeQueueUserWorkItem(q => _lag.RecordValue(Math.Clamp(Stopwatch.GetTimestamp() - q, 1, Highest)), queued, preferLocal: false);
        }
    }

    public void Dispose() => _done = true;
}
