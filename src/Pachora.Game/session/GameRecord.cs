using System.Text.Json.Serialization;

namespace Pachora.Game.Session;

/// <summary>
/// One simulated game as the simulate command writes it, a JSON line per game: how it was set up and every roll in
/// order as [seat, value, pawn moved or -1], then the places. Replaying it on the match (the same setup and seed,
/// a roll drawn and the recorded pawn moved at each entry, the turn passed whenever it is over) must draw the same
/// values and end with the same places.
/// </summary>
public sealed class GameRecord
{
    [JsonPropertyName("seed")]
    public ulong Seed { get; set; }

    [JsonPropertyName("mode")]
    public string Mode { get; set; } = "";

    [JsonPropertyName("kind")]
    public string Kind { get; set; } = "";

    [JsonPropertyName("players")]
    public int Players { get; set; }

    /// <summary>Each seat's board corner, counted from seat 0's corner; the rules depend on no more than that.</summary>
    [JsonPropertyName("corners")]
    public int[] Corners { get; set; } = [];

    [JsonPropertyName("first")]
    public int First { get; set; }

    [JsonPropertyName("rolls")]
    public List<int[]> Rolls { get; set; } = [];

    /// <summary>Seat indices, winner first.</summary>
    [JsonPropertyName("places")]
    public int[] Places { get; set; } = [];

    [JsonPropertyName("captures")]
    public int Captures { get; set; }

    [JsonPropertyName("joints")]
    public int Joints { get; set; }

    /// <summary>The record of one game of a run, before it is played.</summary>
    public static GameRecord Of(SimulationOptions options, int gameSeed) => new()
    {
        Seed = SimulationSeeds.MatchSeed(gameSeed),
        Mode = options.Mode.ToString(),
        Kind = options.AgainstComputer ? "computer" : "local",
        Players = options.Players,
    };

    /// <summary>Each seat's corner counted from seat 0's, which is all the rules depend on.</summary>
    public static int[] RelativeCorners(IReadOnlyList<int> corners) => [.. corners.Select(c => (c - corners[0] + 4) % 4)];
}
