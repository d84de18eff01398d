using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "getDailyReward": the daily claims the account made and the server's table of them.</summary>
public sealed class DailyRewardReply
{
    /// <summary>Claims made so far, 0 to the length of the table.</summary>
    [JsonPropertyName("claimed")]
    public required int Claimed { get; init; }

    /// <summary>Whether the last claim was made today (UTC): the next one comes tomorrow.</summary>
    [JsonPropertyName("claimedToday")]
    public required bool ClaimedToday { get; init; }

    /// <summary>The coins of each claim, in claim order.</summary>
    [JsonPropertyName("rewards")]
    public required int[] Rewards { get; init; }
}
