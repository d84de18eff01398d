using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "tournamentOver"; the amounts in it are the client's own view and are not used.</summary>
public sealed class TournamentOverRequest
{
    [JsonPropertyName("amount")]
    public int Amount { get; init; }

    [JsonPropertyName("tournamentId")]
    public required string TournamentId { get; init; }

    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("winner")]
    public required Winner Winner { get; init; }
}
