namespace Pachora.Server.Storage;

/// <summary>
/// What a player set to keep their play in bounds: deposit limits (0 for none), a raise of a limit waiting its
/// 24 hours, a cool-off and a self-exclusion. The server enforces them; only the player sets them.
/// </summary>
public sealed class PlayLimit
{
    public required string AccountId { get; set; }

    public int DayLimit { get; set; }

    public int WeekLimit { get; set; }

    public int MonthLimit { get; set; }

    /// <summary>A looser limit (0: none) that applies from <see cref="NextDayLimitAt"/>.</summary>
    public int? NextDayLimit { get; set; }

    public DateTime? NextDayLimitAt { get; set; }

    public int? NextWeekLimit { get; set; }

    public DateTime? NextWeekLimitAt { get; set; }

    public int? NextMonthLimit { get; set; }

    public DateTime? NextMonthLimitAt { get; set; }

    /// <summary>No paid games and no recharge before this time.</summary>
    public DateTime? CoolOffUntil { get; set; }

    /// <summary>No paid games and no recharge before this time; see <see cref="ExcludedForGood"/>.</summary>
    public DateTime? ExcludedUntil { get; set; }

    /// <summary>A self-exclusion without end: it is never lifted by the player.</summary>
    public bool ExcludedForGood { get; set; }
}
