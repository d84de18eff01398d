using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "joinTournament".</summary>
public sealed class JoinTournamentRequest
{
    [JsonPropertyName("tournamentId")]
    public required string TournamentId { get; init; }

    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("user_data")]
    public UserData? UserData { get; init; }

    /// <summary>The entry fee of the room the player is in: a tournament of another fee is not the room's.</summary>
    [JsonPropertyName("entryfee")]
    public required int EntryFee { get; init; }
}
