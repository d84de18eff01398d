using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "createTournament"; all members are texts.</summary>
public sealed class TournamentCreatedReply
{
    [JsonPropertyName("message")]
    public required string Message { get; init; }

    [JsonPropertyName("tournamentId")]
    public required string TournamentId { get; init; }
}
