/*
 * Turns a recharge request into a stored order and answers with the link to its payment page; no
 * coins move here. Checks run from the cheapest to those that query or use up quota, and the order
 * is inserted last, in one transaction with the player's own limits. A request key makes retries
 * repeatable: the same key and amount lead back to the same order, while another amount is
 * refused.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Server.Payments;

/// <summary>Starts a recharge: records the order and answers with the address of its payment page.</summary>
public sealed class RechargeService(ServerDb db, WriteGate gate, PaymentAddress address, AccountQuotas quotas, PlayLimitService limits, TimeProvider time, IOptions<ServerOptions> options)
{
    public const string PagePath = "/Ludo/payment/index.php";

    /// <summary>
    /// Used both to cut new ids and to test received ones, so changing it makes ids already stored
    /// fail IsOrderId.
    /// </summary>
    private const int OrderIdLength = 32;

    /// <summary>The shape of an order id the server made; anything else names no order and is never looked up.</summary>
    public static bool IsOrderId(string? value) =>
        value is { Length: OrderIdLength } && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private readonly ServerOptions _options = options.Value;

    public async Task<IResult> InitiateAsync(HttpContext http, RechargeDatabse request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (request.TransactionType != LedgerKinds.RechargeType)
            return Replies.Invalid("transaction_type: 4");
        if (request.Amount <= 0 || request.Amount > _options.Game.MaxRecharge)
            return Replies.Invalid(string.Create(CultureInfo.InvariantCulture, $"amount: 1 to {_options.Game.MaxRecharge}"));
        // A non-null result is the error reply; otherwise key holds the request's key, or null
        // when it sent none.
        if (WalletService.RequestKey(http, me, out var key) is { } badKey)
            return badKey;
        // Checked before anything is stored, so no order is left behind without a link to pay it.
        if (address.Base is not { } host)
            return Replies.Message("failed: the payment page's address is not set: the server listens on every address, so Payment:Host must name the one players reach", StatusCodes.Status503ServiceUnavailable);
        var earlier = key is null ? null : await db.RechargeOrders.AsNoTracking().Where(o => o.RequestKey == key).FirstOrDefaultAsync();
        if (earlier is not null && earlier.Amount != request.Amount)
            return WalletService.KeyReused();
        var id = earlier?.Id;
        // A repeated request skips the room, quota and limit checks, since its order already
        // passed them.
        if (id is null && !await BalanceLimit.HasRoomAsync(db, me, request.Amount, _options.Game.MaxBalance))
            return Replies.Refused(BalanceLimit.Refusal(_options.Game.MaxBalance));
        if (id is null && !quotas.TryRechargeOrder(me))
            return Replies.TooMany();
        if (id is null)
        {
            id = Secrets.NewToken()[..OrderIdLength];
            var order = new RechargeOrder { Id = id, AccountId = me, Amount = request.Amount, Status = "created", RequestKey = key, CreatedAt = time.GetUtcNow().UtcDateTime };
            try
            {
                // The player's own limits are counted with the order in one transaction, so two orders at once cannot both fit.
                var refusal = await db.InTransactionAsync(gate, async d =>
                {
                    // Must come before the limits are read, or two requests could both count the
                    // same earlier orders.
                    await PlayLimitService.LockAsync(d, me);
                    if (await limits.RechargeRefusalAsync(d, me, request.Amount) is { } why)
                        return (false, why);
                    d.RechargeOrders.Add(order);
                    await d.SaveChangesAsync();
                    // The null reason means accepted; the false above goes with a refusal, before
                    // any order is added.
                    return (true, (string?)null);
                });
                if (refusal is not null)
                    return Replies.Refused(refusal);
            }
            catch (DbUpdateException e) when (DbErrors.IsUniqueViolation(e))
            {
                // Two requests with one key can both find no earlier order. The unique index lets
                // one insert through, and the other lands here and takes over that order's id.
                var first = await db.RechargeOrders.AsNoTracking().Where(o => o.RequestKey == key).FirstAsync();
                if (first.Amount != request.Amount)
                    return WalletService.KeyReused();
                id = first.Id;
            }
            finally
            {
                // Forgets the order whatever happened, so a later save on this context can't try a
                // failed insert again.
                db.ChangeTracker.Clear();
            }
        }
        return TypedResults.Json(host + PagePath + "?order=" + Uri.EscapeDataString(id), ApiJson.Default.String);
    }
}
