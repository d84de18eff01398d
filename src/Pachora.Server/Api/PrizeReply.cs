using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "tournamentOver": the prize the server paid.</summary>
public sealed class PrizeReply
{
    [JsonPropertyName("message")]
    public required string Message { get; init; }

    [JsonPropertyName("prize")]
    public int Prize { get; init; }
}
