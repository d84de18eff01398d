/*
 * Checks Summary.Of, which turns the generators' parts and the GameResults reports into one
 * dictionary of named figures. PartOf builds a part from raw latencies by way of Histogram and
 * Buckets.Of, and each test hands such parts to Summary.Of. Only the last test sends them through
 * the Accounts hub first, to cover how parts are gathered.
 */
using System.Diagnostics;
using HdrHistogram;

namespace Pachora.RoomsLoad.Tests;

/// <summary>The run's line from several generator processes' parts: latencies from their merged buckets, counts added, ends set against reports.</summary>
public sealed class SummaryTests
{
    /// <summary>
    /// Stopwatch ticks in a millisecond, by whole-number division: a frequency of 10,000,000 gives
    /// 10,000.
    /// </summary>
    private static readonly long Ms = Stopwatch.Frequency / 1000;

    private static LongHistogram Histogram(IEnumerable<long> values)
    {
        // Tracks one tick to 60 seconds at three significant digits. Parts and the expected whole
        // use the same settings, so bucket rounding falls alike in both.
        var h = new LongHistogram(1, Stopwatch.Frequency * 60, 3);
        foreach (var v in values) h.RecordValue(v);
        return h;
    }

    /// <summary>
    /// Every part reports 4 connected, which the totals of 8 below rely on, and its fanouts count
    /// follows the length of the array.
    /// </summary>
    private static Part PartOf(int generator, long[] fanoutTicks, double seconds = 10, long events = 0, double? cpu = 50) => new()
    {
        Generator = generator,
        MeasuredSeconds = seconds,
        Counts = new() { ["events"] = events, ["fanouts"] = fanoutTicks.Length, ["connected"] = 4 },
        Fanout = Buckets.Of(Histogram(fanoutTicks)),
        CpuPercent = cpu,
    };

    /// <summary>
    /// In "a slow few" the merged 10,000 arrivals put p99 at the 9,900th, about 1 ms, and p99.9 at
    /// the 9,990th, about 489 ms.
    /// </summary>
    public static TheoryData<string, long[], long[]> Splits => new()
    {
        // One fast generator and one whose few arrivals were all slow: an average of their p99s would be about 250 ms.
        { "a slow few", [.. Enumerable.Repeat(1 * Ms, 9_900)], [.. Enumerable.Range(0, 100).Select(i => (400 + i) * Ms)] },
        { "even halves", [.. Enumerable.Range(1, 5_000).Select(i => i * Ms / 10)], [.. Enumerable.Range(5_001, 5_000).Select(i => i * Ms / 10)] },
        { "one empty", [], [.. Enumerable.Range(1, 1_000).Select(i => i * Ms)] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Percentiles_are_read_from_the_merged_buckets_as_from_one_histogram_of_every_arrival(string split, long[] first, long[] second)
    {
        // The expected answer: one histogram that recorded every arrival itself, with no merging.
        var whole = Histogram(first.Concat(second));

        var line = Summary.Of(10, 40, 0, 2, [PartOf(0, first), PartOf(1, second)], new GameResults(), 0);

        foreach (var (field, percentile) in new[] { ("fanoutP50Ms", 50.0), ("fanoutP99Ms", 99.0), ("fanoutP999Ms", 99.9) })
            Assert.True(Math.Round(Buckets.Ms(whole, percentile), 3) == (double)line[field]!, $"{split}: {field} {line[field]} against {Buckets.Ms(whole, percentile)}");
        Assert.Equal(Math.Round(Buckets.MaxMs(whole), 3), line["fanoutMaxMs"]);
        Assert.Equal((long)(first.Length + second.Length), line["fanouts"]);
    }

    [Fact]
    public void Counts_and_rates_add_up_over_the_generators_and_a_missing_reading_is_not_taken_for_zero()
    {
        var parts = new[] { PartOf(0, [Ms], seconds: 20, events: 4_000, cpu: 60), PartOf(1, [Ms], seconds: 10, events: 3_000, cpu: 40) };
        parts[0].Nodes = [new NodeFigures(150, 600, 590), new NodeFigures(120, 500, 480)];

        var line = Summary.Of(2, 8, 0, 2, parts, new GameResults(), 8);

        Assert.Equal(7_000L, line["events"]);
        // Each process's rate over its own window: 200 + 300 a second.
        Assert.Equal(500.0, line["eventsPerSecond"]);
        Assert.Equal(8L, line["connected"]);
        // Generator CPU is a sum, 60 + 40, not an average.
        Assert.Equal(100.0, line["generatorCpuPercent"]);
        // The nodes read 150 and 120: neither their sum, 270, nor their average, 135, would pass.
        Assert.Equal(150.0, line["serverCpuPercent"]);
        Assert.Equal(2, ((Dictionary<string, object?>[])line["nodes"]!).Length);

        // One missing reading makes the whole total null, since 60 alone would look like a
        // complete figure.
        parts[1].CpuPercent = null;
        Assert.Null(Summary.Of(2, 8, 0, 2, parts, new GameResults(), 8)["generatorCpuPercent"]);
    }

    [Fact]
    public async Task Ends_seen_by_any_generator_are_set_against_the_reports_the_hub_took()
    {
        var reports = new GameResults();
        await using var hub = new Accounts(new string('k', 40), reports) { Generators = 2 };
        Assert.True(reports.Take(System.Text.Json.JsonDocument.Parse("""{"roomName":"r1","places":[0,1,2,3],"seed":"00000000000000ff"}""").RootElement));
        Assert.True(reports.Take(System.Text.Json.JsonDocument.Parse("""{"roomName":"r2","places":[3,2,1,0],"seed":"0000000000000001"}""").RootElement));

        var a = PartOf(0, [Ms]);
        // An outcome is the places and the seed joined by a slash, so this one agrees with r1's
        // report.
        a.Ended = new() { ["r1"] = "0,1,2,3/00000000000000ff" };
        var b = PartOf(1, [Ms]);
        // r2 ended otherwise than reported; r3 ended with no report; an end found after a rejoin (null) has no outcome to compare.
        b.Ended = new() { ["r2"] = "0,1,2,3/0000000000000001", ["r3"] = null };
        hub.Add(a);
        hub.Add(b);
        // A part handed in twice is taken once.
        hub.Add(b);

        var line = Summary.Of(3, 12, 10, 2, await hub.PartsAsync(TimeSpan.Zero), reports, 12);

        Assert.Equal(1, line["reportsMissing"]);
        Assert.Equal(1, line["reportsMismatched"]);
        // One generator saw r1 end and the other r2, so neither part alone would bring this to 0.
        Assert.Equal(0, line["reportsUnseen"]);
        Assert.Equal(2, line["generatorsReported"]);
        // Counting the repeated part again would give 12.
        Assert.Equal(2L * 4, line["connected"]);
    }
}
