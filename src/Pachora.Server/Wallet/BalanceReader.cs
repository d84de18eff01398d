using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Storage;

namespace Pachora.Server.Wallet;

/// <summary>The balance poll, the most frequent request of all: one short statement on a plain pooled connection.</summary>
public static class BalanceReader
{
    /// <summary>
    /// The getUserBalance endpoint. Outside the wallet service, which holds a database context: the poll needs
    /// only the plain connection, and renting a context from the pool for nothing cost it a share of its rate.
    /// </summary>
    public static async Task<IResult> ReplyAsync(HttpContext http, BalanceRequest request, DirectConnections connections, BalanceCache cache)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        return TypedResults.Json(new BalanceReply { Balance = await ReadAsync(connections, cache, request.UserId) }, ApiJson.Default.BalanceReply);
    }

    public static async Task<int> ReadAsync(DirectConnections connections, BalanceCache cache, string accountId)
    {
        if (cache.TryGet(accountId, out var kept))
            return kept;
        var ticket = cache.Begin(accountId);
        if ((await connections.FirstRowAsync($"SELECT \"Balance\" FROM \"Accounts\" WHERE \"Id\" = {accountId}"))?[0] is not { } balance)
            return 0;
        cache.Keep(accountId, ticket, balance);
        return balance;
    }
}
