using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "getUserGameStat": "type" lists "0" (two players) and "1" (four players).</summary>
public sealed class GameStatRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("type")]
    public required string[] Type { get; init; }
}
