using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of a credited video: "true", the coins and the balance after them.</summary>
public sealed class AdClaimReply
{
    [JsonPropertyName("message")]
    public string Message { get; init; } = "true";

    [JsonPropertyName("reward")]
    public int Reward { get; init; }

    [JsonPropertyName("balance")]
    public int Balance { get; init; }
}
