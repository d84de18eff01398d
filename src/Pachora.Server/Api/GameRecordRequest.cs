using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "getGameRecord": the player and the game's tournament.</summary>
public sealed class GameRecordRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("tournamentId")]
    public required string TournamentId { get; init; }
}
