using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "setDepositLimits": the coins a player may deposit per day, week and month, 0 for no limit.</summary>
public sealed class DepositLimitsRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("day")]
    public int Day { get; init; }

    [JsonPropertyName("week")]
    public int Week { get; init; }

    [JsonPropertyName("month")]
    public int Month { get; init; }
}
