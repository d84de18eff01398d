using Pachora.Rules;

namespace Pachora.Game.Session;

/// <summary>How the simulator derives each game's seed and first seat, the same for both ways of playing it.</summary>
public static class SimulationSeeds
{
    public static int GameSeed(int runSeed, int game) => unchecked(runSeed * 1_000_003 + game);

    /// <summary>The seed of the game's roll source.</summary>
    public static ulong MatchSeed(int gameSeed) => unchecked((ulong)(uint)gameSeed);

    /// <summary>The seat that rolls first, drawn from a source of its own so that it takes nothing from the rolls.</summary>
    public static int FirstSeat(int gameSeed, int players) => new RollSource(~MatchSeed(gameSeed)).Below(players);
}
