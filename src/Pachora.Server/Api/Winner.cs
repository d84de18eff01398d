/*
 * Nested in TournamentOverRequest as its required "winner"; within it only "winner_id" must be
 * present.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The winner record of "tournamentOver".</summary>
public sealed class Winner
{
    /// <summary>
    /// Reads as 0 when left out.
    /// </summary>
    [JsonPropertyName("amount")]
    public int Amount { get; init; }

    [JsonPropertyName("status")]
    public string? Status { get; init; }

    [JsonPropertyName("winner_id")]
    public required string WinnerId { get; init; }
}
