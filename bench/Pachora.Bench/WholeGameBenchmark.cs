using BenchmarkDotNet.Attributes;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Bench;

/// <summary>A whole four-seat Classic game against the computer, headless, from the menu's start to the end window.</summary>
[MemoryDiagnoser]
public class WholeGameBenchmark
{
    private int seed;

    [Benchmark]
    public SimulationResult FourSeatClassicGame() =>
        new GameSimulator(new SimulationOptions { Games = 1, Players = 4, Seed = ++seed % 64 }).Run();
}
