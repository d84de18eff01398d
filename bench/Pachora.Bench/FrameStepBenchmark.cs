using BenchmarkDotNet.Attributes;
using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>
/// One headless frame step of a tree the size of the game table, measured in steady state: the scene has started,
/// its routines and the repeating call are running and every list has reached its working size.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    // Enough frames for several turns, dice flips, pings and heartbeats to have run before measuring.
    private const int WarmupFrames = 600;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Name = "bench" });
        host.Run(() => GameTableScene.Build(host.World));
        host.Step(WarmupFrames);
        var census = TreeCensus.Of(host.World);
        if (census.Routines != TableRoutines.RoutineCount || census.DelayedCalls != 1)
            throw new InvalidOperationException($"The scene did not reach its steady state: {census}.");
        Console.WriteLine($"// Tree: {census}");
    }

    [Benchmark]
    public void Step() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
