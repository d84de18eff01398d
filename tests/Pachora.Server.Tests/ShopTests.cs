/*
 * Buys chat and emoji packs over HTTP and checks the reply, the balance and the ledger behind it.
 * Buy sends a purchase as the player and Ints reads the lists of numbers in a reply. A player
 * starts with 20000 coins, so an expected balance is that sum less the prices paid. The tests
 * cover repeated, unaffordable and unknown purchases, and prices changed by settings.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Operator;

namespace Pachora.Server.Tests;

/// <summary>The shop's packs: bought for coins through the ledger, kept by the server, paid once.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// The user id in the body and the token belong to the same player; a pack is named by its kind
    /// and its index within that kind.
    /// </summary>
    private static Task<Reply> Buy(LiveServer server, Player p, string kind, int index) =>
        server.PostAsync("buyPack", new { userId = p.Id, kind, index }, p.Token);

    /// <summary>
    /// Throws if the property is missing or holds anything but whole numbers, so a malformed reply
    /// fails the test.
    /// </summary>
    private static int[] Ints(Reply reply, string name) => [.. reply.Json.GetProperty(name).EnumerateArray().Select(e => e.GetInt32())];

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_purchase_debits_the_price_once_however_often_it_is_sent_and_the_server_keeps_the_pack(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewPlayerWithBonusAsync();

        // Eight identical requests at once, so they can overlap on the server and not merely
        // follow one another.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Buy(server, player, "chat", 1)));
        var emoji = await Buy(server, player, "emoji", 0);
        var owned = await server.PostAsync("getOwnedPacks", new { userId = player.Id }, player.Token);

        // The repeats are answered with OK as well: a client that retries sees success and is not
        // charged again.
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // 5000 for the chat pack once and 1000 for the emoji pack; eight charges would have come
        // to 40000.
        Assert.Equal(20000 - 5000 - 1000, await server.BalanceAsync(player));
        Assert.Equal([1], Ints(owned, "chats"));
        Assert.Equal([0], Ints(owned, "emoji"));
        Assert.Equal("14000", owned.Get("balance"));
        // The reply to the emoji purchase lists the chat pack too, so a buyer gets everything
        // owned and not just the new pack.
        Assert.Equal([1], Ints(emoji, "chats"));
        // One ledger entry for the eight requests; the reference is made of kind and index.
        Assert.Equal(1, await server.WithDbAsync(d => d.Ledger.CountAsync(l => l.Kind == "pack" && l.Reference == "chat:1")));
        // The 5000 and 1000 the player paid are now with the house, so no coins vanished.
        Assert.Equal(6000, await server.WithDbAsync(LedgerCheck.HouseBalanceAsync));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));

        // Another player's purchases are theirs: this one owns nothing.
        var other = await server.NewPlayerWithBonusAsync();
        var theirs = await server.PostAsync("getOwnedPacks", new { userId = other.Id }, other.Token);
        Assert.Empty(Ints(theirs, "chats"));
        Assert.Empty(Ints(theirs, "emoji"));
    }

    [Fact]
    public async Task A_pack_above_the_balance_is_refused_and_takes_nothing()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();

        // A pack that exists but costs more than 20000, hence Conflict here and BadRequest for one
        // that is not sold.
        var refused = await Buy(server, player, "chat", 3);
        var owned = await server.PostAsync("getOwnedPacks", new { userId = player.Id }, player.Token);

        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Contains("balance", refused.Message);
        Assert.Equal(20000, await server.BalanceAsync(player));
        // A refusal must not leave the pack behind unpaid.
        Assert.Empty(Ints(owned, "chats"));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    /// <summary>
    /// An index below zero, one too high for each kind, and a kind that the shop does not know.
    /// </summary>
    [Theory]
    [InlineData("chat", -1)]
    [InlineData("chat", 6)]
    [InlineData("emoji", 5)]
    [InlineData("avatar", 0)]
    public async Task A_pack_the_shop_does_not_sell_is_refused(string kind, int index)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();

        var reply = await Buy(server, player, kind, index);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(20000, await server.BalanceAsync(player));
    }

    [Fact]
    public async Task The_settings_tell_the_prices_the_server_charges()
    {
        // Sets single entries of the price lists by their index.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Game:ChatPrices:0=1", "--Game:ChatPrices:1=2", "--Game:EmojiPrices:0=7");
        var player = await server.NewPlayerWithBonusAsync();

        var settings = await server.PostAsync("getTournamentSettings", null);
        await Buy(server, player, "emoji", 0);

        // Only the first two are compared, as the list may go on with prices that were not set
        // here.
        Assert.Equal([1, 2], Ints(settings, "chatPrices")[..2]);
        Assert.Equal(7, Ints(settings, "emojiPrices")[0]);
        // Charged 7 and not the 1000 of the other test, so the price told and the price taken come
        // from the same setting.
        Assert.Equal(20000 - 7, await server.BalanceAsync(player));
    }
}
