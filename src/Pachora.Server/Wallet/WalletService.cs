/*
 * Pays welcome and daily credits, holds and settles withdrawals, completes recharges, and answers
 * the account's statement, withdrawals and game counts. Player endpoints first compare the caller
 * with the account named in the request, while settling a withdrawal and completing a recharge
 * take only an id. A balance moves through a conditional UPDATE that returns the new balance, and
 * the ledger row written in the same transaction records that figure. Checks made before a
 * transaction choose the refusal's wording; the UPDATE's conditions and the unique keys decide
 * when requests race. A withdrawal takes its coins when requested, so confirming it or marking it
 * paid moves none.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Tournaments;

namespace Pachora.Server.Wallet;

/// <summary>
/// The wallet: every change of a balance is one transaction that also appends its ledger row, guarded so
/// that no balance goes below zero and no key is paid twice.
/// </summary>
public sealed class WalletService(ServerDb db, WriteGate gate, Phones phones, BalanceCache balances, TimeProvider time, IOptions<ServerOptions> options, ILogger<WalletService> log)
{
    private readonly GameOptions _game = options.Value.Game;

    /// <summary>The account's daily claims as the server counts them, so that every device shows the same.</summary>
    public async Task<IResult> DailyAsync(HttpContext http, UserIdRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var me = http.AccountId();
        var account = await db.Accounts.AsNoTracking().Where(a => a.Id == me).Select(a => new { a.DailyClaims, a.LastDailyClaimDay }).FirstAsync();
        // Days are counted as UTC day numbers, the same measure a claim stores, so the two compare
        // as plain integers.
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime).DayNumber;
        // The claimed count is capped at the length of the reward table, so a table made shorter
        // than an account's claims never shows more claims than rewards.
        return TypedResults.Json(new DailyRewardReply
        {
            Claimed = Math.Min(account.DailyClaims, _game.DailyRewards.Length),
            ClaimedToday = account.DailyClaims > 0 && account.LastDailyClaimDay >= today,
            Rewards = _game.DailyRewards,
        }, ApiJson.Default.DailyRewardReply);
    }

    /// <summary>
    /// The client's own credits and debits. Honoured are only the welcome bonus (once per phone number), the next daily reward
    /// of the server's table (once per UTC day) and a debit that confirms a recorded withdrawal (once).
    /// </summary>
    public async Task<IResult> AddBalanceAsync(HttpContext http, AddBalanceRequest request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        // The comparison refuses both wrong shapes at once: with credit and debit both zero it
        // reads false == false, with both above zero true == true. Only one positive side passes.
        if (request.Credit < 0 || request.Debit < 0 || (request.Credit > 0) == (request.Debit > 0))
            return Refuse(me, "a request gives either a credit or a debit, above zero");
        // A debit never lowers the balance here; it can only confirm a withdrawal whose coins were
        // taken when it was requested.
        if (request.Debit > 0)
            return await ConfirmWithdrawalAsync(me, request.Debit);

        // This is a snapshot without a lock. The UPDATE statements below repeat the conditions
        // that matter, so a claim made in between cannot be paid twice.
        var account = await db.Accounts.AsNoTracking().Where(a => a.Id == me)
            .Select(a => new { a.WelcomeBonusPaid, a.DailyClaims, a.LastDailyClaimDay, a.LoggedType, a.Mobile }).FirstAsync();
        var now = time.GetUtcNow().UtcDateTime;
        var claim = account.DailyClaims;
        // The count of claims made is also the index of the next reward: after two claims the next
        // is element 2, the third. The length test comes first, so a finished table is not read
        // past its end.
        var isDailyReward = claim < _game.DailyRewards.Length && _game.DailyRewards[claim] == request.Credit;
        // Checked early for a clear answer and again inside the UPDATE by Fits, since the balance
        // may grow in between. The prefix is cut off because Refuse puts it on again; the text
        // must therefore begin with "refused: ".
        if (!await BalanceLimit.HasRoomAsync(db, me, request.Credit, _game.MaxBalance))
            return Refuse(me, BalanceLimit.Refusal(_game.MaxBalance)["refused: ".Length..]);
        // The amount alone tells a welcome claim from a daily one. When the bonus equals the next
        // daily reward, the welcome bonus is tried first, and an account that cannot have it goes
        // on to the daily checks.
        if (request.Credit == _game.WelcomeBonus)
        {
            // A guest or Facebook key proves nothing and costs nothing to make again: the bonus goes to phone numbers
            // proven by a one-time code (or given by the operator), once per number, whichever account holds it.
            var number = account.LoggedType == "phone" ? phones.ToE164(account.Mobile) : null;
            if (number is not null && !account.WelcomeBonusPaid)
            {
                // Two guards work here: the WelcomeBonusPaid flag stops a second bonus to this
                // account, and the ledger key, built from the number and not the account, stops
                // one to another account with the same number.
                var paid = await CreditOnceAsync(me, request.Credit, LedgerKinds.Welcome, "welcome", "welcome:" + number, now,
                    $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" + {request.Credit}, \"WelcomeBonusPaid\" = {true} WHERE \"Id\" = {me} AND \"WelcomeBonusPaid\" = {false} AND {BalanceLimit.Fits(me, request.Credit, _game.MaxBalance)} RETURNING \"Balance\" AS \"Value\"");
                return paid ? Replies.True() : Refuse(me, "the welcome bonus is paid once per phone number");
            }
            // Only an amount that is not also the next daily reward is refused here; otherwise the
            // request falls through and is judged as a daily claim.
            if (!isDailyReward)
                return Refuse(me, number is null ? "the welcome bonus goes to phone accounts only; a guest plays with coins it wins or buys" : "the welcome bonus is paid once");
        }
        var today = DateOnly.FromDateTime(now).DayNumber;
        if (claim >= _game.DailyRewards.Length)
            return Refuse(me, "every daily reward is claimed");
        // The test is "today or later", so a stored day ahead of the server's clock also blocks
        // the claim.
        if (account.LastDailyClaimDay >= today)
            return Refuse(me, "today's daily reward is claimed; the next one comes tomorrow (UTC)");
        if (request.Credit != _game.DailyRewards[claim])
            return Refuse(me, string.Create(CultureInfo.InvariantCulture, $"the next daily reward is {_game.DailyRewards[claim]}, not {request.Credit}; nothing else is credited on request"));
        // With two claims made, claim is 2: the row must still hold 2, it is set to 3, and the
        // ledger reads "daily 3". Of two equal requests at once, the second finds the count moved
        // and matches no row.
        var claimed = await CreditOnceAsync(me, request.Credit, LedgerKinds.Daily, "daily " + (claim + 1), "daily:" + me + ":" + (claim + 1), now,
            $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" + {request.Credit}, \"DailyClaims\" = {claim + 1}, \"LastDailyClaimDay\" = {today} WHERE \"Id\" = {me} AND \"DailyClaims\" = {claim} AND \"LastDailyClaimDay\" < {today} AND {BalanceLimit.Fits(me, request.Credit, _game.MaxBalance)} RETURNING \"Balance\" AS \"Value\"");
        return claimed ? Replies.True() : Refuse(me, "today's daily reward is claimed");
    }

    /// <summary>Records a withdrawal request as pending and holds its amount, in one transaction.</summary>
    public async Task<IResult> RequestWithdrawalAsync(HttpContext http, PaymentDatabse request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (request.Withdraw <= 0)
            return Replies.Invalid("withdraw: an amount above zero");
        // Blank text counts as absent, and the trimmed values are the ones stored, so a repeated
        // request compares equal whatever spaces surround its details.
        var paytm = string.IsNullOrWhiteSpace(request.Paytm) ? null : request.Paytm.Trim();
        var bankAccount = string.IsNullOrWhiteSpace(request.Account) ? null : request.Account.Trim();
        // Equal means both were given or neither was; a withdrawal has one destination.
        if ((paytm is null) == (bankAccount is null))
            return Replies.Invalid("either paytm or account");
        if (paytm is { Length: > 64 } || bankAccount is { Length: > 64 } || request.Ifsc is { Length: > 32 } || request.BankName is { Length: > 128 }
            || (bankAccount is not null && string.IsNullOrWhiteSpace(request.Ifsc)))
            return Replies.Invalid("payment details");
        // Without the header the key stays null and the request has no protection against repeats:
        // sent twice, it holds the amount twice.
        if (RequestKey(http, me, out var key) is { } badKey)
            return badKey;
        var bankName = request.BankName?.Trim();
        var ifsc = request.Ifsc?.Trim();
        // A repeat of the same request answers the first one's id; the same key with other details is another request.
        async Task<IResult?> EarlierAsync()
        {
            // The key already begins with the account id, so the lookup needs no filter by
            // account.
            var earlier = await db.Withdrawals.AsNoTracking().Where(w => w.RequestKey == key).FirstOrDefaultAsync();
            if (earlier is null)
                return null;
            // All details that decide where the coins go, and how many, must match. The same key
            // with amount 50 and then 60 is refused as reused, not answered with the first id.
            var same = earlier.Amount == request.Withdraw && earlier.Paytm == paytm && earlier.AccountNumber == bankAccount && earlier.Ifsc == ifsc && earlier.BankName == bankName;
            return same ? TypedResults.Json(new WithdrawalReply { Message = "true", Id = earlier.Id }, ApiJson.Default.WithdrawalReply) : KeyReused();
        }
        // Looked up before the balance is touched, since a repeat whose first hold emptied the
        // wallet would otherwise be refused for lack of coins.
        if (key is not null && await EarlierAsync() is { } repeat)
            return repeat;

        var account = await db.Accounts.AsNoTracking().Where(a => a.Id == me).Select(a => new { a.Username, a.ParentId }).FirstAsync();
        var now = time.GetUtcNow().UtcDateTime;
        // Made before the transaction because the withdrawal, its ledger row and the reply all
        // carry it.
        var id = Secrets.NewId();
        var amount = request.Withdraw;
        // Held from before the debit until the method returns, so it covers the commit and the
        // failure paths too.
        using var moved = balances.Moving(me);
        try
        {
            var recorded = await db.InTransactionAsync(gate, async d =>
            {
                // The condition and the debit are one statement, so of two withdrawals at once the
                // second sees what the first left: from 100 coins, two requests for 60 cannot both
                // be held.
                var balance = await d.UpdateReturningAsync(
                    $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" - {amount} WHERE \"Id\" = {me} AND \"Balance\" >= {amount} RETURNING \"Balance\" AS \"Value\"");
                // No row matched, so nothing is recorded; the first value of the pair tells the
                // transaction whether to keep its work.
                if (balance is null)
                    return (false, false);
                d.Withdrawals.Add(new Withdrawal
                {
                    Id = id,
                    AccountId = me,
                    Amount = amount,
                    Status = "pending",
                    Paytm = paytm,
                    AccountNumber = bankAccount,
                    BankName = bankName,
                    Ifsc = ifsc,
                    Username = account.Username,
                    ParentId = account.ParentId,
                    RequestKey = key,
                    CreatedAt = now,
                });
                // The hold is a debit at the time of the request. If the withdrawal is rejected
                // later, a separate return row balances it; this one is not altered.
                d.Ledger.Add(Row(me, null, LedgerKinds.WithdrawalHold, id, "hold:" + id, 0, amount, balance.Value, LedgerKinds.PaymentType, now));
                await d.SaveChangesAsync();
                return (true, true);
            });
            if (!recorded)
                return Refuse(me, "the balance is below the amount", "requestForTransaction");
        }
        catch (Exception e) when (key is not null && DbErrors.IsUniqueViolation(e))
        {
            // A request with the same key committed first and this one's debit was undone with its
            // transaction. The lookup now finds that row and answers its id or a reused key, which
            // is why the result is taken as not null.
            return (await EarlierAsync())!;
        }
        ServerLog.Moved(log, LedgerKinds.WithdrawalHold, amount, me, id);
        return TypedResults.Json(new WithdrawalReply { Message = "true", Id = id }, ApiJson.Default.WithdrawalReply);
    }

    /// <summary>The operator's decision on a pending withdrawal; a rejection returns the held coins.</summary>
    public async Task<string?> SettleWithdrawalAsync(string id, bool paid)
    {
        // Read outside the transaction for the account and amount, which the steps below rely on.
        // The status read here serves only the message; the UPDATE tests it again.
        var withdrawal = await db.Withdrawals.AsNoTracking().FirstOrDefaultAsync(w => w.Id == id);
        if (withdrawal is null)
            return "no withdrawal " + id;
        var now = time.GetUtcNow().UtcDateTime;
        var status = paid ? "paid" : "rejected";
        using var moved = balances.Moving(withdrawal.AccountId);
        var settled = await db.InTransactionAsync(gate, async d =>
        {
            // The status test inside the UPDATE lets one decision through: a second one, paid or
            // rejected, changes no row, so held coins are not returned twice.
            var changed = await d.RunAsync(
                $"UPDATE \"Withdrawals\" SET \"Status\" = {status}, \"SettledAt\" = {now} WHERE \"Id\" = {id} AND \"Status\" = 'pending'");
            if (changed == 0)
                return (false, (string?)("withdrawal " + id + " is " + withdrawal.Status + ", not pending"));
            // A paid withdrawal needs no balance change or ledger row, since the hold took the
            // coins already.
            if (!paid)
            {
                // The held coins only go back where they came from, so they fit within the most a wallet holds; only a
                // balance that an older build let grow to the integer limit has no room, and then nothing changes.
                var balance = await d.UpdateReturningAsync(
                    $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" + {withdrawal.Amount} WHERE \"Id\" = {withdrawal.AccountId} AND CAST(\"Balance\" AS BIGINT) + {withdrawal.Amount} <= {int.MaxValue} RETURNING \"Balance\" AS \"Value\"");
                // Returning false also undoes the status change made above, so the withdrawal is
                // still pending and can be decided again.
                if (balance is null)
                    return (false, (string?)string.Create(CultureInfo.InvariantCulture, $"withdrawal {id} stays pending: the balance of account {withdrawal.AccountId} has no room for the {withdrawal.Amount} held coins below the integer limit"));
                // The key "return:" with the withdrawal's id is the counterpart of "hold:", so the
                // ledger accepts one return per withdrawal.
                d.Ledger.Add(Row(withdrawal.AccountId, null, LedgerKinds.WithdrawalReturn, id, "return:" + id, withdrawal.Amount, 0, balance.Value, LedgerKinds.PaymentType, now));
                await d.SaveChangesAsync();
            }
            return (true, (string?)null);
        });
        return settled;
    }

    /// <summary>A credit from the payment provider for a recharge order, once per order.</summary>
    public async Task<RechargeOutcome> CompleteRechargeAsync(string orderId)
    {
        // Account and amount come from the recorded order and not from the caller, who supplies
        // only the order's id.
        var order = await db.RechargeOrders.AsNoTracking().FirstOrDefaultAsync(o => o.Id == orderId);
        if (order is null)
            return RechargeOutcome.NotOpen;
        var now = time.GetUtcNow().UtcDateTime;
        using var moved = balances.Moving(order.AccountId);
        var done = await db.InTransactionAsync(gate, async d =>
        {
            // Moving the order from created to paid comes first and acts as the claim on it: a
            // repeated notice of the same payment changes no row and stops before the balance is
            // touched.
            var changed = await d.RunAsync(
                $"UPDATE \"RechargeOrders\" SET \"Status\" = 'paid', \"CompletedAt\" = {now} WHERE \"Id\" = {orderId} AND \"Status\" = 'created'");
            if (changed == 0)
                return (false, RechargeOutcome.NotOpen);
            var balance = await d.UpdateReturningAsync(
                $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" + {order.Amount} WHERE \"Id\" = {order.AccountId} AND {BalanceLimit.Fits(order.AccountId, order.Amount, _game.MaxBalance)} RETURNING \"Balance\" AS \"Value\"");
            // The rollback returns the order to created, so the same call can succeed later, once
            // the player has spent enough coins.
            if (balance is null)
                return (false, RechargeOutcome.NoRoom);
            d.Ledger.Add(Row(order.AccountId, null, LedgerKinds.Recharge, orderId, "recharge:" + orderId, order.Amount, 0, balance.Value, LedgerKinds.RechargeType, now));
            await d.SaveChangesAsync();
            return (true, RechargeOutcome.Paid);
        });
        // Logged only after the transaction has returned, so the log does not report a credit that
        // was rolled back.
        if (done == RechargeOutcome.Paid)
            ServerLog.Moved(log, LedgerKinds.Recharge, order.Amount, order.AccountId, orderId);
        return done;
    }

    public async Task<IResult> TransactionsAsync(HttpContext http, TransactionDayRequest request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (!DateOnly.TryParseExact(request.From, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var from)
            || !DateOnly.TryParseExact(request.To, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var to))
            return Replies.Invalid("from and to: days as yyyy-MM-dd");
        // Both ends on the same day are allowed, with a difference of 0; an end before the start
        // is refused.
        if (to < from || to.DayNumber - from.DayNumber > 31)
            return Replies.Invalid("from and to: at most 31 days, from first");
        var start = from.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        // The end is midnight after the last day and is excluded by the query, so the whole of
        // that day counts, to its last fraction of a second, and nothing of the next.
        var end = to.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        // One row more than the limit is fetched: 20,001 rows prove the period too large without
        // counting or loading the rest.
        var rows = await db.Ledger.AsNoTracking()
            .Where(l => l.AccountId == me && l.CreatedAt >= start && l.CreatedAt < end)
            .OrderBy(l => l.Id)
            .Take(MaxStatementRows + 1)
            .ToListAsync();
        // A statement that left rows out would read as complete: a period with more is refused, never cut short.
        if (rows.Count > MaxStatementRows)
            return Replies.Message(string.Create(CultureInfo.InvariantCulture, $"refused: the period holds more than {MaxStatementRows} transactions; ask for fewer days"), StatusCodes.Status422UnprocessableEntity);
        // The sign of the movement sets the direction: a prize shows from "prize" to "wallet", an
        // entry fee from "wallet" to "entry_fee". The status is constant because a ledger row
        // exists only for a movement that was committed.
        var reply = rows.Select(l => new TransactionClass
        {
            TransactionId = l.Id.ToString(CultureInfo.InvariantCulture),
            PayerId = l.Credit > 0 ? l.Reference : me,
            TransactionTime = l.CreatedAt.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            UserId = me,
            OwnerId = me,
            From = l.Credit > 0 ? l.Kind : "wallet",
            To = l.Credit > 0 ? "wallet" : l.Kind,
            Status = "success",
            Credit = l.Credit,
            Debit = l.Debit,
            Balance = l.BalanceAfter,
            TransactionType = l.TransactionType,
        }).ToArray();
        return TypedResults.Json(reply, ApiJson.Default.TransactionClassArray);
    }

    public async Task<IResult> WithdrawalsAsync(HttpContext http, UserIdRequest request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        // Newest first, at most 500; older withdrawals are left out without notice, unlike the
        // statement above, which refuses.
        var rows = await db.Withdrawals.AsNoTracking().Where(w => w.AccountId == me).OrderByDescending(w => w.CreatedAt).Take(500).ToListAsync();
        var reply = rows.Select(w => new AllTransactionObj
        {
            Id = w.Id,
            UserId = me,
            // Bank requests have no Paytm number; the client shows "Bank" for the empty text only.
            Paytm = w.Paytm ?? "",
            Status = w.Status,
            Withdraw = w.Amount,
            Date = w.CreatedAt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        }).ToArray();
        return TypedResults.Json(reply, ApiJson.Default.AllTransactionObjArray);
    }

    public async Task<IResult> GameStatAsync(HttpContext http, GameStatRequest request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        // The limit of four entries bounds the reads below, one for each entry. Values are checked
        // here because the loop takes anything other than "0" as four players.
        if (request.Type.Length > 4 || request.Type.Any(t => t is not ("0" or "1")))
            return Replies.Invalid("type: a list of \"0\" (two players) and \"1\" (four players)");
        // Answers keep the order of the request, and a type asked twice is answered twice, so the
        // client can match them by position.
        var reply = new UserStatsData[request.Type.Length];
        for (var i = 0; i < reply.Length; i++)
        {
            var (played, won) = await GameStats.ReadAsync(db, me, request.Type[i] == "0" ? 2 : 4);
            reply[i] = new UserStatsData { Played = played, Won = won };
        }
        return TypedResults.Json(reply, ApiJson.Default.UserStatsDataArray);
    }

    /// <summary>
    /// Counts the client's text only; the stored key is longer by the account id and a colon.
    /// </summary>
    public const int MaxRequestKey = 100;

    /// <summary>The most rows one statement answers; a month of a busy player fits.</summary>
    public const int MaxStatementRows = 20_000;

    /// <summary>
    /// The client's optional key for a request it may send again, kept per account; a refusal when the key is too long
    /// or not plain text, since a key that were ignored would let a retry move coins twice.
    /// </summary>
    public static IResult? RequestKey(HttpContext http, string accountId, out string? key)
    {
        // A null result means the caller may go on, and key then tells the two cases apart: null
        // when no header was sent, otherwise the stored form. On a refusal key stays null.
        key = null;
        var sent = http.Request.Headers["Idempotency-Key"];
        if (sent.Count == 0)
            return null;
        // Several values become the empty text, which the length test below refuses; picking one
        // of them would leave it unclear which request is being repeated.
        var text = sent.Count == 1 ? sent[0] ?? "" : "";
        if (text.Length is 0 or > MaxRequestKey || !PlainText.IsPlain(text))
            return Replies.Invalid(string.Create(CultureInfo.InvariantCulture, $"Idempotency-Key: one key of 1 to {MaxRequestKey} characters, without control or format characters"));
        // The account id in front keeps accounts apart: two players who both send "1" get
        // different keys, and neither is answered with the other's withdrawal.
        key = accountId + ":" + text;
        return null;
    }

    /// <summary>The answer to a key sent again with another request.</summary>
    public static IResult KeyReused() =>
        Replies.Message("refused: this Idempotency-Key was used with a different request; use a new key for a new request", StatusCodes.Status422UnprocessableEntity);

    /// <summary>
    /// Builds a row without saving it; the shop uses it too. Credit, debit and balance after are
    /// neighbouring integers, so a swapped pair compiles unnoticed. The account is null for a row
    /// of the house, and the key must be unique across the ledger, as the guards against double
    /// payment rest on it.
    /// </summary>
    internal static LedgerEntry Row(string? accountId, string? tournamentId, string kind, string reference, string key, int credit, int debit, int balanceAfter, int type, DateTime at) => new()
    {
        AccountId = accountId,
        TournamentId = tournamentId,
        Kind = kind,
        Reference = reference,
        IdempotencyKey = key,
        Credit = credit,
        Debit = debit,
        BalanceAfter = balanceAfter,
        TransactionType = type,
        CreatedAt = at,
    };

    private async Task<IResult> ConfirmWithdrawalAsync(string me, int amount)
    {
        // The hold already took the coins: the client's debit only marks its request confirmed, once.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // The oldest unconfirmed request of exactly this amount is taken, whatever its status.
            // With two withdrawals of 50, the first debit of 50 confirms the earlier one and the
            // second the later one.
            var id = await db.Withdrawals.AsNoTracking()
                .Where(w => w.AccountId == me && w.Amount == amount && !w.ClientConfirmed)
                .OrderBy(w => w.CreatedAt).Select(w => w.Id).FirstOrDefaultAsync();
            if (id is null)
                return Refuse(me, "a debit only confirms a recorded withdrawal request of that amount, once");
            // Another request may confirm the same row between the read and this UPDATE, which
            // then changes none. The loop looks again and finds the next match or none, at most
            // three times.
            if (await db.ExecuteAsync(gate, $"UPDATE \"Withdrawals\" SET \"ClientConfirmed\" = {true} WHERE \"Id\" = {id} AND \"ClientConfirmed\" = {false}") == 1)
                return Replies.True();
        }
        return Refuse(me, "a debit only confirms a recorded withdrawal request of that amount, once");
    }

    /// <summary>
    /// Runs the caller's UPDATE and writes the ledger row in one transaction. The statement must
    /// carry its own conditions and return the new balance, since no row returned is read as "not
    /// allowed". False means nothing was credited, either because a condition failed or because the
    /// key was used before.
    /// </summary>
    private async Task<bool> CreditOnceAsync(string me, int amount, string kind, string reference, string key, DateTime now, FormattableString update)
    {
        using var moved = balances.Moving(me);
        try
        {
            var paid = await db.InTransactionAsync(gate, async d =>
            {
                var balance = await d.UpdateReturningAsync(update);
                if (balance is null)
                    return (false, false);
                // The balance comes from the UPDATE itself and not from a separate read, so the
                // row shows the figure this credit produced.
                d.Ledger.Add(Row(me, null, kind, reference, key, amount, 0, balance.Value, LedgerKinds.PaymentType, now));
                await d.SaveChangesAsync();
                return (true, true);
            });
            if (paid)
                ServerLog.Moved(log, kind, amount, me, reference);
            return paid;
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            // The ledger already holds this key, for example the same phone number on a second
            // account. The balance change is undone with the transaction, so the caller gets a
            // plain refusal.
            return false;
        }
    }

    /// <summary>
    /// Logs the bare reason and adds the "refused: " prefix to the reply, so reasons are passed
    /// without it. The default endpoint name suits the credit and debit paths; a withdrawal request
    /// passes its own.
    /// </summary>
    private IResult Refuse(string me, string reason, string endpoint = "addBalanceToUser")
    {
        ServerLog.Refused(log, endpoint, me, reason);
        return Replies.Refused("refused: " + reason);
    }
}
