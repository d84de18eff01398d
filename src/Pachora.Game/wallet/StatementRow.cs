using System.Globalization;

namespace Pachora.Game.Wallet;

/// <summary>The five cells of one statement row, as the player reads them.</summary>
public readonly record struct StatementRow(string When, string Kind, string Credit, string Debit, string Balance)
{
    /// <summary>
    /// The row of <paramref name="t"/> with its time in <paramref name="zone"/>; null when the time has not the form
    /// year-month-day "T" hour:minute:second.
    /// </summary>
    public static StatementRow? From(TransactionClass t, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(zone);
        if (Time(t.transaction_time) is not { } utc) return null;
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        return new StatementRow(
            local.ToString("yyyy:MM:dd\nHH:mm", CultureInfo.InvariantCulture),
            KindOf(t),
            t.credit == 0 ? "-" : t.credit.ToString(CultureInfo.InvariantCulture),
            t.debit == 0 ? "-" : t.debit.ToString(CultureInfo.InvariantCulture),
            t.balance.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The UTC time of a row: the first 19 characters, "yyyy-MM-ddTHH:mm:ss".</summary>
    public static DateTime? Time(string? text) =>
        text is { Length: >= 19 } && DateTime.TryParseExact(text[..19], "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at) ? DateTime.SpecifyKind(at, DateTimeKind.Utc) : null;

    // The type column names the movement by its kind (in "from" for a credit, "to" for a debit): the type alone
    // calls a daily reward or a withdrawal a payment and a recharge (type 4) a game.
    private static string KindOf(TransactionClass t) =>
        (t.credit > 0 ? t.from : t.to) switch
        {
            "recharge" => "PayTM",
            "daily" => "Daily reward",
            "welcome" => "Welcome bonus",
            "withdrawal_hold" => "Withdrawal",
            "withdrawal_return" => "Returned",
            "entry_fee" => "Entry fee",
            "prize" => "Prize",
            "refund" => "Refund",
            _ => t.transaction_type switch
            {
                3 => "Refferal Amt",
                1 => "PayTM",
                _ => "game",
            },
        };
}
