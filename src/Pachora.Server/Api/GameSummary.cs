using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>One game of a player's history: when, which rules, the seats, the player's place and coins.</summary>
public sealed class GameSummary
{
    [JsonPropertyName("tournamentId")]
    public required string TournamentId { get; init; }

    /// <summary>When the game was settled, UTC, as "yyyy-MM-ddTHH:mm:ss.fffZ".</summary>
    [JsonPropertyName("date")]
    public required string Date { get; init; }

    [JsonPropertyName("mode")]
    public required string Mode { get; init; }

    [JsonPropertyName("fee")]
    public int Fee { get; init; }

    [JsonPropertyName("seats")]
    public required GameSeatInfo[] Seats { get; init; }

    /// <summary>The player's place, 1 for the winner.</summary>
    [JsonPropertyName("place")]
    public int Place { get; init; }

    /// <summary>The coins the player won (above zero) or lost (below).</summary>
    [JsonPropertyName("coins")]
    public int Coins { get; init; }

    [JsonPropertyName("voided")]
    public bool Voided { get; init; }
}
