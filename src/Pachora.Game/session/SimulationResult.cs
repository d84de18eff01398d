namespace Pachora.Game.Session;

/// <summary>The figures of a run of simulated games; serialised as the simulate command's last line.</summary>
public sealed class SimulationResult
{
    public int games { get; set; }
    public int finished { get; set; }
    public double seconds { get; set; }
    public double gamesPerSecond { get; set; }
    public long rolls { get; set; }
    public long[] rollCounts { get; set; } = new long[6];
    public int maxSixesInARow { get; set; }
    public int maxRollsWithoutSix { get; set; }
    public long captures { get; set; }
    public long joints { get; set; }
    public double turnsPerGame { get; set; }
    public double framesPerGame { get; set; }
    /// <summary>Of <see cref="seconds"/>, the time the runtime spent compiling code while the games ran, on any thread.</summary>
    public double compileSeconds { get; set; }
    public long[] placesBySeat { get; set; } = [];
    public int seed { get; set; }
    public int players { get; set; }
    public string mode { get; set; } = "";
    public string kind { get; set; } = "";

    /// <summary>Plays the run's games, each from its own seed, counting them; returns how long they took.</summary>
    internal TimeSpan PlayAll(SimulationOptions options, Func<int, bool> playOne)
    {
        var compiled = System.Runtime.JitInfo.GetCompilationTime();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var g = 0; g < options.Games; g++)
        {
            if (playOne(SimulationSeeds.GameSeed(options.Seed, g))) finished++;
            games++;
        }
        var elapsed = clock.Elapsed;
        compileSeconds = Math.Round((System.Runtime.JitInfo.GetCompilationTime() - compiled).TotalSeconds, 3);
        return elapsed;
    }

    /// <summary>Fills in the run's time, rates and options once its games are played.</summary>
    internal void Complete(SimulationOptions options, TimeSpan elapsed, long turns)
    {
        seconds = Math.Round(elapsed.TotalSeconds, 3);
        gamesPerSecond = Math.Round(games / Math.Max(elapsed.TotalSeconds, 1e-9), 1);
        turnsPerGame = Math.Round((double)turns / Math.Max(1, games), 2);
        seed = options.Seed;
        players = options.Players;
        mode = options.Mode.ToString();
        kind = options.AgainstComputer ? "computer" : "local";
    }
}
