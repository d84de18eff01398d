/*
 * Turns the parts that the generator processes delivered into one dictionary of named figures for
 * the run. Histogram buckets from all parts are first added into three fresh histograms, counts
 * are summed by name, and only then are percentiles and totals read. The names looked up in a
 * part's counts must match the keys that Stats.Counts writes. Figures about reported games come
 * from the GameResults passed in, not from the parts.
 */
using System.Diagnostics;
using HdrHistogram;

namespace Pachora.RoomsLoad;

/// <summary>
/// The run's one JSON line from the parts of its generator processes: counts added up, latencies read from the
/// generators' histograms merged bucket by bucket, the room nodes' figures over the first generator's window.
/// </summary>
public static class Summary
{
    /// <summary>
    /// These limits, 60 and 600 seconds in Stopwatch ticks, equal the ranges Stats records and
    /// clamps to. Change them together, or recorded values may no longer fit the merged histograms.
    /// </summary>
    private static readonly long FanoutHighest = Stopwatch.Frequency * 60;
    private static readonly long BackHighest = Stopwatch.Frequency * 600;

    public static Dictionary<string, object?> Of(int rooms, int clients, int fee, int generators, IReadOnlyList<Part> parts, GameResults results, long accountCalls)
    {
        // Percentiles of separate processes cannot be averaged into one of the whole run, so the
        // buckets are merged before any percentile is read.
        var fanout = new LongHistogram(1, FanoutHighest, 3);
        var back = new LongHistogram(1, BackHighest, 3);
        var lag = new LongHistogram(1, FanoutHighest, 3);
        foreach (var p in parts)
        {
            Buckets.AddTo(fanout, p.Fanout, FanoutHighest);
            Buckets.AddTo(back, p.Back, BackHighest);
            Buckets.AddTo(lag, p.Lag, FanoutHighest);
        }
        // A name that a part lacks counts as zero, so a misspelt key yields 0 rather than an
        // error.
        long Sum(string name) => parts.Sum(p => p.Counts.GetValueOrDefault(name));
        // Each process measured its own window (they start within a moment of each other): the rate is the sum of theirs.
        var measured = parts.Count == 0 ? 0 : parts.Min(p => p.MeasuredSeconds);
        // With 3000 events in 10 s and 2000 in 8 s this gives 300 + 250 = 550, where dividing the
        // total by the shortest window would give 625. A part with no measured time adds nothing,
        // which avoids a division by zero.
        var perSecond = parts.Sum(p => p.MeasuredSeconds > 0 ? p.Counts.GetValueOrDefault("events") / p.MeasuredSeconds : 0);
        // Node figures are taken from one part and not summed over the generators. The first node
        // also fills the server keys, which are null when there is none.
        var nodes = parts.Count == 0 ? [] : parts[0].Nodes;
        var first = nodes.Count > 0 ? nodes[0] : null;
        // Null marks a figure that does not apply or is not known: missing reports without a fee,
        // or total generator CPU when any part lacks its value, since a partial sum would look too
        // low. When generatorsReported is below generators, the sums cover only the parts that
        // arrived.
        return new Dictionary<string, object?>
        {
            ["clients"] = clients,
            ["rooms"] = rooms,
            ["connected"] = Sum("connected"),
            ["measuredSeconds"] = Round(measured, 1),
            ["events"] = Sum("events"),
            ["eventsPerSecond"] = Round(perSecond, 0),
            ["fanouts"] = Sum("fanouts"),
            ["fanoutP50Ms"] = Round(Buckets.Ms(fanout, 50)),
            ["fanoutP99Ms"] = Round(Buckets.Ms(fanout, 99)),
            ["fanoutP999Ms"] = Round(Buckets.Ms(fanout, 99.9)),
            ["fanoutMaxMs"] = Round(Buckets.MaxMs(fanout)),
            ["refused"] = Sum("refused"),
            ["games"] = Sum("games"),
            ["gamesLost"] = Sum("gamesLost"),
            ["lostInRoom"] = Sum("lostInRoom"),
            ["cameBack"] = Sum("cameBack"),
            ["neverBack"] = Sum("neverBack"),
            ["reconnects"] = Sum("reconnects"),
            ["rejoinRefusals"] = Sum("rejoinRefusals"),
            ["backP50Ms"] = Round(Buckets.Ms(back, 50), 0),
            ["backP99Ms"] = Round(Buckets.Ms(back, 99), 0),
            ["backMaxMs"] = Round(Buckets.MaxMs(back), 0),
            ["reports"] = results.Reports,
            ["gamesReported"] = results.Games,
            ["reportRepeats"] = results.Repeats,
            ["reportRepeatsDiffering"] = results.Differing,
            ["reportsMissing"] = fee > 0 ? results.Missing : null,
            ["reportsMismatched"] = results.Mismatched,
            ["reportsUnseen"] = results.Unseen,
            ["mostReportsOfOneGame"] = results.MostReportsOfOneGame,
            ["connectFailures"] = Sum("connectFailures"),
            ["joinFailures"] = Sum("joinFailures"),
            ["dropped"] = Sum("dropped"),
            ["roomSteps"] = Sum("roomSteps"),
            ["serviceErrors"] = Sum("serviceErrors"),
            ["replicaFaults"] = Sum("replicaFaults"),
            ["accountCalls"] = accountCalls,
            ["serverCpuPercent"] = first?.CpuPercent,
            ["serverMemoryMB"] = first?.PeakMB,
            ["serverRssMB"] = first?.RssMB,
            ["generatorCpuPercent"] = parts.Any(p => p.CpuPercent is null) ? null : Round(parts.Sum(p => p.CpuPercent ?? 0), 1),
            ["generatorGcPauseMs"] = Round(parts.Sum(p => p.GcPauseMs), 0),
            ["generatorGen2"] = parts.Sum(p => p.Gen2),
            ["generators"] = generators,
            ["generatorsReported"] = parts.Count,
            ["generatorCpuPercentEach"] = parts.Select(p => p.CpuPercent).ToArray(),
            ["generatorGcPauseMsEach"] = parts.Select(p => Round(p.GcPauseMs, 0)).ToArray(),
            ["generatorLagP50Ms"] = Round(Buckets.Ms(lag, 50)),
            ["generatorLagP99Ms"] = Round(Buckets.Ms(lag, 99)),
            ["generatorLagMaxMs"] = Round(Buckets.MaxMs(lag)),
            ["nodes"] = nodes.Select(n => new Dictionary<string, object?> { ["cpuPercent"] = n.CpuPercent, ["memoryMB"] = n.PeakMB, ["rssMB"] = n.RssMB }).ToArray(),
        };
    }

    /// <summary>
    /// Math.Round sends midpoints to the even neighbour, so 2.5 with no digits becomes 2.
    /// </summary>
    private static double Round(double value, int digits = 3) => Math.Round(value, digits);
}
