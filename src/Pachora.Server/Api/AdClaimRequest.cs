using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "claimAdReward": the player and the ticket of the video watched.</summary>
public sealed class AdClaimRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("ticket")]
    public required string Ticket { get; init; }
}
