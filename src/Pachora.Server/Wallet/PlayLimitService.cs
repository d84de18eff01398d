using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Server.Wallet;

/// <summary>
/// Play within bounds: deposit limits per rolling day (24 hours), week (7 days) and month (30 days), a cool-off and
/// a self-exclusion, set by the player and enforced here. A tighter limit holds at once; a looser one only 24 hours
/// after it was asked for, so that a limit cannot be lifted on impulse. A pause can be made longer, never shorter.
/// </summary>
public sealed class PlayLimitService(ServerDb db, WriteGate gate, TimeProvider time, IOptions<ServerOptions> options)
{
    public static readonly TimeSpan RaiseDelay = TimeSpan.FromHours(24);

    public static readonly int[] CoolOffDays = [1, 7, 30];

    private static readonly (TimeSpan Window, string Name)[] Windows =
        [(TimeSpan.FromDays(1), "daily"), (TimeSpan.FromDays(7), "weekly"), (TimeSpan.FromDays(30), "monthly")];

    private readonly GameOptions _game = options.Value.Game;

    public async Task<IResult> GetAsync(HttpContext http, UserIdRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        return await ReplyAsync(http.AccountId());
    }

    public async Task<IResult> SetDepositLimitsAsync(HttpContext http, DepositLimitsRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        int[] asked = [request.Day, request.Week, request.Month];
        if (asked.Any(l => l < 0 || l > _game.MaxBalance))
            return Replies.Invalid(string.Create(CultureInfo.InvariantCulture, $"day, week and month: 0 (no limit) to {_game.MaxBalance} coins"));
        var me = http.AccountId();
        var now = Now();
        await UpdateAsync(me, p =>
        {
            var (day, nextDay, dayAt) = Change(Effective(p.DayLimit, p.NextDayLimit, p.NextDayLimitAt, now), p.NextDayLimit, p.NextDayLimitAt, request.Day, now);
            var (week, nextWeek, weekAt) = Change(Effective(p.WeekLimit, p.NextWeekLimit, p.NextWeekLimitAt, now), p.NextWeekLimit, p.NextWeekLimitAt, request.Week, now);
            var (month, nextMonth, monthAt) = Change(Effective(p.MonthLimit, p.NextMonthLimit, p.NextMonthLimitAt, now), p.NextMonthLimit, p.NextMonthLimitAt, request.Month, now);
            (p.DayLimit, p.NextDayLimit, p.NextDayLimitAt) = (day, nextDay, dayAt);
            (p.WeekLimit, p.NextWeekLimit, p.NextWeekLimitAt) = (week, nextWeek, weekAt);
            (p.MonthLimit, p.NextMonthLimit, p.NextMonthLimitAt) = (month, nextMonth, monthAt);
        });
        return await ReplyAsync(me);
    }

    public async Task<IResult> CoolOffAsync(HttpContext http, CoolOffRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (!CoolOffDays.Contains(request.Days))
            return Replies.Invalid("days: 1, 7 or 30");
        var me = http.AccountId();
        var until = Now().AddDays(request.Days);
        await UpdateAsync(me, p => p.CoolOffUntil = p.CoolOffUntil is { } earlier && earlier > until ? earlier : until);
        return await ReplyAsync(me);
    }

    public async Task<IResult> SelfExcludeAsync(HttpContext http, SelfExclusionRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var now = Now();
        DateTime? until = request.Period switch
        {
            "6m" => now.AddMonths(6),
            "1y" => now.AddYears(1),
            "5y" => now.AddYears(5),
            _ => null,
        };
        if (until is null && request.Period != "permanent")
            return Replies.Invalid("period: \"6m\", \"1y\", \"5y\" or \"permanent\"");
        var me = http.AccountId();
        await UpdateAsync(me, p =>
        {
            if (until is null)
                p.ExcludedForGood = true;
            else if (p.ExcludedUntil is not { } earlier || earlier < until)
                p.ExcludedUntil = until;
        });
        return await ReplyAsync(me);
    }

    /// <summary>Why the account may not pay a fee now, or null when it may.</summary>
    /// <summary>The refusal of every fee while the operator has paid play off, or null.</summary>
    public string? PaidPlayOff => _game.PaidPlay ? null : "refused: " + _game.PaidPlayOffNote;

    public async Task<string?> PaidPlayRefusalAsync(string accountId)
    {
        if (PaidPlayOff is { } off)
            return off;
        var p = await db.PlayLimits.AsNoTracking().FirstOrDefaultAsync(x => x.AccountId == accountId);
        return p is null ? null : Paused(p, Now(), "paid games");
    }

    /// <summary>Why a break or a self-exclusion holds <paramref name="what"/> now, or null.</summary>
    public async Task<string?> PausedAsync(string accountId, string what)
    {
        var p = await db.PlayLimits.AsNoTracking().FirstOrDefaultAsync(x => x.AccountId == accountId);
        return p is null ? null : Paused(p, Now(), what);
    }

    /// <summary>
    /// Why the account may not start a recharge of <paramref name="amount"/>, or null when it may. Run in the
    /// transaction that records the order, on the context given, after the account's row of limits is locked.
    /// </summary>
    public async Task<string?> RechargeRefusalAsync(ServerDb d, string accountId, int amount)
    {
        var p = await d.PlayLimits.AsNoTracking().FirstOrDefaultAsync(x => x.AccountId == accountId);
        if (p is null)
            return null;
        var now = Now();
        if (Paused(p, now, "recharges") is { } paused)
            return paused;
        int[] limits =
        [
            Effective(p.DayLimit, p.NextDayLimit, p.NextDayLimitAt, now),
            Effective(p.WeekLimit, p.NextWeekLimit, p.NextWeekLimitAt, now),
            Effective(p.MonthLimit, p.NextMonthLimit, p.NextMonthLimitAt, now),
        ];
        for (var i = 0; i < limits.Length; i++)
        {
            if (limits[i] == 0)
                continue;
            var used = await DepositedAsync(d, accountId, now - Windows[i].Window);
            if (used + amount > limits[i])
                return string.Create(CultureInfo.InvariantCulture,
                    $"refused: {Windows[i].Name} deposit limit of {limits[i]} coins: {Math.Max(0, limits[i] - used)} left");
        }
        return null;
    }

    /// <summary>Locks the account's row of limits for the rest of the transaction, so that two recharges are counted one after the other.</summary>
    public static Task LockAsync(ServerDb d, string accountId) =>
        d.RunAsync($"UPDATE \"PlayLimits\" SET \"DayLimit\" = \"DayLimit\" WHERE \"AccountId\" = {accountId}");

    /// <summary>The limit in force: a waiting change once its time has come.</summary>
    public static int Effective(int current, int? next, DateTime? at, DateTime now) =>
        next is { } n && at is { } t && t <= now ? n : current;

    /// <summary>
    /// One limit changed to <paramref name="asked"/> (0: none): a tighter one holds at once and drops a waiting raise;
    /// a looser one waits 24 hours, counted from the first time that same raise was asked.
    /// </summary>
    public static (int Current, int? Next, DateTime? At) Change(int current, int? next, DateTime? at, int asked, DateTime now)
    {
        if (next is not null && at is { } due && due <= now)
            (next, at) = (null, null);
        var tighter = asked != 0 && (current == 0 || asked < current);
        if (asked == current || tighter)
            return (asked, null, null);
        return next == asked ? (current, next, at) : (current, asked, now + RaiseDelay);
    }

    private static string? Paused(PlayLimit p, DateTime now, string what)
    {
        if (p.ExcludedForGood)
            return $"refused: excluded from {what} for good";
        if (p.ExcludedUntil is { } ex && ex > now)
            return $"refused: excluded from {what} until {Stamp(ex)} UTC";
        if (p.CoolOffUntil is { } cool && cool > now)
            return $"refused: on a break from {what} until {Stamp(cool)} UTC";
        return null;
    }

    /// <summary>Coins of recharges started since <paramref name="since"/> that are paid or may still be paid.</summary>
    private static async Task<int> DepositedAsync(ServerDb d, string accountId, DateTime since) =>
        (int)Math.Min(int.MaxValue, await d.RechargeOrders.AsNoTracking()
            .Where(o => o.AccountId == accountId && o.CreatedAt > since && (o.Status == "created" || o.Status == "paid"))
            .SumAsync(o => (long)o.Amount));

    private async Task UpdateAsync(string me, Action<PlayLimit> change)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await db.InTransactionAsync(gate, async d =>
                {
                    var row = await d.PlayLimits.FirstOrDefaultAsync(x => x.AccountId == me);
                    if (row is null)
                    {
                        row = new PlayLimit { AccountId = me };
                        d.PlayLimits.Add(row);
                    }
                    change(row);
                    await d.SaveChangesAsync();
                    return (true, true);
                });
                return;
            }
            catch (Exception e) when (attempt < 2 && DbErrors.IsUniqueViolation(e))
            {
                // Two first settings at once: the second finds the first's row.
            }
        }
    }

    private async Task<IResult> ReplyAsync(string me)
    {
        var now = Now();
        var p = await db.PlayLimits.AsNoTracking().FirstOrDefaultAsync(x => x.AccountId == me) ?? new PlayLimit { AccountId = me };
        static (int, int?, string?) Shown(int current, int? next, DateTime? at, DateTime now) =>
            next is not null && at is { } t && t > now ? (current, next, Stamp(t)) : (Effective(current, next, at, now), null, null);
        var (day, nextDay, dayAt) = Shown(p.DayLimit, p.NextDayLimit, p.NextDayLimitAt, now);
        var (week, nextWeek, weekAt) = Shown(p.WeekLimit, p.NextWeekLimit, p.NextWeekLimitAt, now);
        var (month, nextMonth, monthAt) = Shown(p.MonthLimit, p.NextMonthLimit, p.NextMonthLimitAt, now);
        return TypedResults.Json(new PlayLimitsReply
        {
            Day = day,
            Week = week,
            Month = month,
            NextDay = nextDay,
            NextDayAt = dayAt,
            NextWeek = nextWeek,
            NextWeekAt = weekAt,
            NextMonth = nextMonth,
            NextMonthAt = monthAt,
            DepositedDay = await DepositedAsync(db, me, now - Windows[0].Window),
            DepositedWeek = await DepositedAsync(db, me, now - Windows[1].Window),
            DepositedMonth = await DepositedAsync(db, me, now - Windows[2].Window),
            CoolOffUntil = p.CoolOffUntil is { } c && c > now ? Stamp(c) : null,
            ExcludedUntil = p.ExcludedUntil is { } x && x > now ? Stamp(x) : null,
            ExcludedForGood = p.ExcludedForGood,
            PaidPlay = _game.PaidPlay,
        }, ApiJson.Default.PlayLimitsReply);
    }

    private DateTime Now() => time.GetUtcNow().UtcDateTime;

    private static string Stamp(DateTime at) => at.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
