namespace Pachora.Game.Menu;

/// <summary>The reply of "getPlayLimits" and of the requests that change them; field names are the JSON keys.</summary>
public sealed class PlayLimits
{
    public string? message;

    /// <summary>The deposit limits in force, in coins; 0 for none.</summary>
    public int day;
    public int week;
    public int month;

    /// <summary>A higher limit waiting its 24 hours, and when it applies (UTC).</summary>
    public int? nextDay;
    public string? nextDayAt;
    public int? nextWeek;
    public string? nextWeekAt;
    public int? nextMonth;
    public string? nextMonthAt;

    /// <summary>Deposits of the last 24 hours, 7 days and 30 days.</summary>
    public int depositedDay;
    public int depositedWeek;
    public int depositedMonth;

    public string? coolOffUntil;
    public string? excludedUntil;
    public bool excludedForGood;

    public bool paidPlay = true;

    /// <summary>Why paid games are not open now, or null when they are.</summary>
    public string? PausedText() =>
        excludedForGood ? "You excluded yourself from paid games and recharges for good."
        : excludedUntil != null ? $"You excluded yourself from paid games and recharges until {excludedUntil} UTC."
        : coolOffUntil != null ? $"You are taking a break from paid games and recharges until {coolOffUntil} UTC."
        : null;
}
