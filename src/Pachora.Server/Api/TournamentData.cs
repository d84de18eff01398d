/*
 * One shape serves both directions: room, mode, type, player count and entry fee must be present
 * either way, while the two ids and the price may be left out.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>A tournament as the client sends it to "createTournament" and reads it from "getTournamentById".</summary>
public sealed class TournamentData
{
    [JsonPropertyName("tournamentId")]
    public string? TournamentId { get; init; }

    [JsonPropertyName("room_id")]
    public required string RoomId { get; init; }

    [JsonPropertyName("mode")]
    public required string Mode { get; init; }

    [JsonPropertyName("type")]
    public required string Type { get; init; }

    [JsonPropertyName("_id")]
    public string? Id { get; init; }

    [JsonPropertyName("noOfPlayers")]
    public required int NoOfPlayers { get; init; }

    [JsonPropertyName("entryfee")]
    public required int EntryFee { get; init; }

    /// <summary>
    /// Reads as 0 when left out, so absence and a sent 0 look the same.
    /// </summary>
    [JsonPropertyName("tournamentPrice")]
    public int TournamentPrice { get; init; }
}
