/*
 * Sells message and emoji packs for coins and reports which packs an account owns, with the ledger
 * as the only record of ownership. A purchase checks the caller, kind and index, looks for an
 * earlier purchase by its key, then takes the price and writes both ledger rows in one
 * transaction. The unique ledger key settles two purchases racing for the same pack. Success, an
 * earlier purchase and a lost race all end in the same reply, read afresh from the database.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Server.Wallet;

/// <summary>
/// The shop's message and emoji packs, bought for coins. The purchase is its ledger rows: the player's debit, keyed
/// by account and pack so that a pack is paid once however often it is asked for, and the house's credit.
/// </summary>
public sealed class ShopService(ServerDb db, WriteGate gate, BalanceCache balances, TimeProvider time, IOptions<ServerOptions> options, ILogger<ShopService> log)
{
    /// <summary>
    /// These words are accepted as the request's kind and also begin the references stored in the
    /// ledger, so changing one would hide the packs already bought under it.
    /// </summary>
    public const string Chat = "chat";
    public const string Emoji = "emoji";

    private readonly GameOptions _game = options.Value.Game;

    public async Task<IResult> OwnedAsync(HttpContext http, UserIdRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        return await ReplyAsync(http.AccountId());
    }

    public async Task<IResult> BuyAsync(HttpContext http, PackPurchaseRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var prices = request.Kind switch
        {
            Chat => _game.ChatPrices,
            Emoji => _game.EmojiPrices,
            _ => null,
        };
        if (prices is null)
            return Replies.Invalid("kind: \"chat\" or \"emoji\"");
        // The index is checked before it reads the price table: with four prices, 0 to 3 pass.
        if (request.Index < 0 || request.Index >= prices.Length)
            return Replies.Invalid(FormattableString.Invariant($"index: 0 to {prices.Length - 1}"));
        var me = http.AccountId();
        var price = prices[request.Index];
        var pack = Reference(request.Kind, request.Index);
        // For pack 3 of the chat kind the key is "pack:", the account id and ":chat:3".
        var key = "pack:" + me + ":" + pack;
        // A pack already bought costs nothing and answers the owned list. This is only a shortcut:
        // two requests may both pass it, and then the unique key decides.
        if (await db.Ledger.AsNoTracking().AnyAsync(l => l.IdempotencyKey == key))
            return await ReplyAsync(me);
        var now = time.GetUtcNow().UtcDateTime;
        // Taken before the update and disposed when the method returns, so it spans the commit.
        using var moved = balances.Moving(me);
        try
        {
            var bought = await db.InTransactionAsync(gate, async d =>
            {
                // The test and the subtraction are one statement, so two purchases cannot spend
                // the same coins. At a price of 100, a balance of 100 becomes 0, while 99 matches
                // no row and gives null.
                var balance = await d.UpdateReturningAsync(
                    $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" - {price} WHERE \"Id\" = {me} AND \"Balance\" >= {price} RETURNING \"Balance\" AS \"Value\"");
                if (balance is null)
                    return (false, false);
                // The house's row has no account, names the buyer as its reference and needs its
                // own key, hence the ":house" ending. A duplicate key throws here and takes the
                // debit back with it.
                await d.AddLedgerAsync(
                    WalletService.Row(me, null, LedgerKinds.Pack, pack, key, 0, price, balance.Value, LedgerKinds.ShopType, now),
                    WalletService.Row(null, null, LedgerKinds.PackSale, me, key + ":house", price, 0, 0, LedgerKinds.ShopType, now));
                return (true, true);
            });
            if (!bought)
            {
                ServerLog.Refused(log, "buyPack", me, "the balance is below the price");
                return Replies.Refused("refused: the balance is below the price of the pack");
            }
            ServerLog.Moved(log, LedgerKinds.Pack, price, me, pack);
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            // The same purchase at the same time: the first one paid, this one changes nothing.
        }
        return await ReplyAsync(me);
    }

    /// <summary>The pack's name in the ledger: its kind and shop number, for example "chat:3".</summary>
    public static string Reference(string kind, int index) => kind + ":" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task<IResult> ReplyAsync(string me)
    {
        var refs = await db.Ledger.AsNoTracking().Where(l => l.AccountId == me && l.Kind == LedgerKinds.Pack).Select(l => l.Reference).ToListAsync();
        // The prefix and its colon are cut off before parsing, so "chat:3" gives 3. Sorting
        // follows parsing, which puts 10 after 9.
        int[] Of(string kind) => refs.Where(r => r.StartsWith(kind + ":", StringComparison.Ordinal))
            .Select(r => int.Parse(r.AsSpan(kind.Length + 1), System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray();
        var balance = await db.Accounts.AsNoTracking().Where(a => a.Id == me).Select(a => a.Balance).FirstAsync();
        return TypedResults.Json(new OwnedPacksReply { Chats = Of(Chat), Emoji = Of(Emoji), Balance = balance }, ApiJson.Default.OwnedPacksReply);
    }
}
