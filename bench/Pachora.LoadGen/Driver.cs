/*
 * Turns an operation into throughput and latency figures. The workers run straight through the
 * warm-up; RunAsync only flips the shared measuring flag around the timed window, and each worker
 * reads it after an answer to decide whether the request counts. The histogram and counters are
 * shared too, hence the atomic updates, and are read once the workers have ended.
 */
using System.Diagnostics;
using HdrHistogram;

namespace Pachora.LoadGen;

/// <summary>Runs a fixed number of clients, each sending its next request when the last one answered, for a fixed time.</summary>
public static class Driver
{
    /// <summary>One request of client <c>c</c>, iteration <c>i</c>; true when the server did what was asked.</summary>
    public delegate Task<bool> Operation(int client, long iteration);

    public static async Task<Result> RunAsync(string name, int clients, TimeSpan warmup, TimeSpan duration, Operation operation)
    {
        var histogram = new LongConcurrentHistogram(1, TimeStamp.Seconds(60), 3);
        long ok = 0, failed = 0, measuring = 0;
        using var stop = new CancellationTokenSource();
        var started = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // The iteration number runs on from the warm-up into the window, so an operation that
            // uses up a list by i spends entries before measuring too.
            for (long i = 0; !stop.IsCancellationRequested; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                bool success;
                try
                {
                    success = await operation(c, i);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // A lost connection or a timeout is a failed request. Another kind of
                    // exception ends its worker and is rethrown by WhenAll after the window.
                    success = false;
                }
                // A request counts by when it ends: one begun in the warm-up and answered in the
                // window is recorded whole.
                if (Volatile.Read(ref measuring) == 0)
                    continue;
                histogram.RecordValue(Stopwatch.GetTimestamp() - t0);
                if (success)
                    Interlocked.Increment(ref ok);
                else
                    Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.Delay(warmup);
        Volatile.Write(ref measuring, 1);
        var measured = Stopwatch.StartNew();
        await Task.Delay(duration);
        Volatile.Write(ref measuring, 0);
        var seconds = measured.Elapsed.TotalSeconds;
        stop.Cancel();
        await Task.WhenAll(workers);
        // Recorded values are Stopwatch ticks: at 10,000,000 ticks a second, 25,000 ticks give 2.5
        // ms.
        double Ms(double percentile) => histogram.GetValueAtPercentile(percentile) * 1000.0 / Stopwatch.Frequency;
        return new Result(name, clients, ok / seconds, ok, failed, Ms(50), Ms(99), Ms(99.9), histogram.GetMaxValue() * 1000.0 / Stopwatch.Frequency);
    }
}
