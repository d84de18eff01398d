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
}
