using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "setReferralCode": the player and the code of the player who brought them.</summary>
public sealed class ReferralRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("code")]
    public required string Code { get; init; }
}
