using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>
/// The reply of "getPlayLimits" and of the requests that change them: the limits in force (0 for none), raises
/// waiting with the UTC time they apply, the deposits counted now, and until when paid play is paused.
/// </summary>
public sealed class PlayLimitsReply
{
    [JsonPropertyName("message")]
    public string Message { get; init; } = "true";

    [JsonPropertyName("day")]
    public int Day { get; init; }

    [JsonPropertyName("week")]
    public int Week { get; init; }

    [JsonPropertyName("month")]
    public int Month { get; init; }

    [JsonPropertyName("nextDay")]
    public int? NextDay { get; init; }

    [JsonPropertyName("nextDayAt")]
    public string? NextDayAt { get; init; }

    [JsonPropertyName("nextWeek")]
    public int? NextWeek { get; init; }

    [JsonPropertyName("nextWeekAt")]
    public string? NextWeekAt { get; init; }

    [JsonPropertyName("nextMonth")]
    public int? NextMonth { get; init; }

    [JsonPropertyName("nextMonthAt")]
    public string? NextMonthAt { get; init; }

    /// <summary>Deposits of the last 24 hours, 7 days and 30 days.</summary>
    [JsonPropertyName("depositedDay")]
    public int DepositedDay { get; init; }

    [JsonPropertyName("depositedWeek")]
    public int DepositedWeek { get; init; }

    [JsonPropertyName("depositedMonth")]
    public int DepositedMonth { get; init; }

    [JsonPropertyName("coolOffUntil")]
    public string? CoolOffUntil { get; init; }

    [JsonPropertyName("excludedUntil")]
    public string? ExcludedUntil { get; init; }

    [JsonPropertyName("excludedForGood")]
    public bool ExcludedForGood { get; init; }

    /// <summary>False where the operator turned games for money off.</summary>
    [JsonPropertyName("paidPlay")]
    public bool PaidPlay { get; init; }
}
