using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Server.Wallet;

/// <summary>
/// Rewarded videos. The client's word that a video ran is no proof, so the server hands out a signed ticket before
/// the video and credits it through the ledger only when it comes back after the video's length, once per ticket
/// and at most <see cref="GameOptions.AdRewardsPerDay"/> times in a UTC day.
/// </summary>
public sealed class AdRewardService(ServerDb db, WriteGate gate, AdTickets tickets, BalanceCache balances, TimeProvider time, IOptions<ServerOptions> options, ILogger<AdRewardService> log)
{
    /// <summary>How long after its issue a ticket can still be claimed.</summary>
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromMinutes(10);

    private readonly GameOptions _game = options.Value.Game;

    public async Task<IResult> TicketAsync(HttpContext http, UserIdRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var me = http.AccountId();
        var now = time.GetUtcNow().UtcDateTime;
        var left = _game.AdRewardsPerDay - await CreditedTodayAsync(db, me, now);
        if (left <= 0 || _game.AdReward == 0)
            return Refuse(me, "getAdTicket", "no more rewarded videos today; they come back tomorrow (UTC)");
        return TypedResults.Json(new AdTicketReply { Ticket = tickets.Issue(me, now), Seconds = _game.AdSeconds, Reward = _game.AdReward, Left = left },
            ApiJson.Default.AdTicketReply);
    }

    public async Task<IResult> ClaimAsync(HttpContext http, AdClaimRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var me = http.AccountId();
        if (tickets.Read(request.Ticket, me) is not { } ticket)
            return Replies.Invalid("ticket: not one the server gave this player");
        var now = time.GetUtcNow().UtcDateTime;
        if (now < ticket.IssuedAt + TimeSpan.FromSeconds(_game.AdSeconds))
            return Refuse(me, "claimAdReward", "the video had not run to its end");
        if (now > ticket.IssuedAt + TicketLifetime)
            return Refuse(me, "claimAdReward", "the ticket is too old; watch another video");
        var reference = "ad " + ticket.Nonce;

        // The ticket, the day's count and the balance's room are checked in the credit's transaction.
        // The day's slot is the key: two claims racing for the last slot, or one ticket sent twice, write one row.
        var day = DateOnly.FromDateTime(now).DayNumber;
        var reward = _game.AdReward;
        int? balance;
        using var moved = balances.Moving(me);
        try
        {
            balance = await db.InTransactionAsync(gate, async d =>
            {
                // The account's row is taken first: claims of one account go one at a time from here, so the checks
                // below see every claim that came before, and one ticket read twice cannot take two slots.
                var after = await d.UpdateReturningAsync(
                    $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" + {reward} WHERE \"Id\" = {me} AND {BalanceLimit.Fits(me, reward, _game.MaxBalance)} RETURNING \"Balance\" AS \"Value\"");
                if (after is null)
                    return (false, (int?)-1);
                if (await d.Ledger.AnyAsync(e => e.AccountId == me && e.Kind == LedgerKinds.AdReward && e.Reference == reference))
                    return (false, (int?)null);
                var today = await CreditedTodayAsync(d, me, now);
                if (today >= _game.AdRewardsPerDay)
                    return (false, (int?)-2);
                var key = FormattableString.Invariant($"ad:{me}:{day}:{today + 1}");
                d.Ledger.Add(WalletService.Row(me, null, LedgerKinds.AdReward, reference, key, reward, 0, after.Value, LedgerKinds.PaymentType, now));
                await d.SaveChangesAsync();
                return (true, after);
            });
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            balance = null;
        }
        if (balance == -2)
            return Refuse(me, "claimAdReward", "no more rewarded videos today; they come back tomorrow (UTC)");
        if (balance is null)
            return Refuse(me, "claimAdReward", "this video's coins are credited already");
        if (balance < 0)
            return Refuse(me, "claimAdReward", BalanceLimit.Refusal(_game.MaxBalance)["refused: ".Length..]);
        ServerLog.Moved(log, LedgerKinds.AdReward, reward, me, reference);
        return TypedResults.Json(new AdClaimReply { Reward = reward, Balance = balance.Value }, ApiJson.Default.AdClaimReply);
    }

    private static Task<int> CreditedTodayAsync(ServerDb db, string me, DateTime now)
    {
        var midnight = DateTime.SpecifyKind(now.Date, DateTimeKind.Utc);
        return db.Ledger.AsNoTracking().CountAsync(e => e.AccountId == me && e.Kind == LedgerKinds.AdReward && e.CreatedAt >= midnight);
    }

    private IResult Refuse(string me, string endpoint, string reason)
    {
        ServerLog.Refused(log, endpoint, me, reason);
        return Replies.Refused("refused: " + reason);
    }
}
