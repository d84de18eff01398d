using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of the friend, block and report calls: the caller and the other player, and for a report why.</summary>
public sealed class PlayerRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("playerId")]
    public required string PlayerId { get; init; }

    [JsonPropertyName("reason")]
    public string? Reason { get; init; }
}
