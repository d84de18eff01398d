using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "getTournamentSettings": the allowed entry fees, the commission in percent and the largest recharge.</summary>
public sealed class TournmantSetting
{
    [JsonPropertyName("type")]
    public required int[] Type { get; init; }

    [JsonPropertyName("commission")]
    public required int Commission { get; init; }

    /// <summary>The most coins one recharge buys, so that the client refuses a larger amount before asking.</summary>
    [JsonPropertyName("maxRecharge")]
    public int MaxRecharge { get; init; }

    /// <summary>False where the operator turned games for money off; <see cref="PaidPlayNote"/> says why.</summary>
    [JsonPropertyName("paidPlay")]
    public bool PaidPlay { get; init; } = true;

    [JsonPropertyName("paidPlayNote")]
    public string? PaidPlayNote { get; init; }

    [JsonPropertyName("chatPrices")]
    public int[] ChatPrices { get; init; } = [];

    [JsonPropertyName("emojiPrices")]
    public int[] EmojiPrices { get; init; } = [];
}
