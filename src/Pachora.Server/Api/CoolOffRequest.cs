using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "startCoolOff": a break of 1, 7 or 30 days.</summary>
public sealed class CoolOffRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("days")]
    public int Days { get; init; }
}
