/*
 * Runs the ad reward endpoints end to end against a live server whose clock the tests move by
 * hand. A ticket comes from getAdTicket, the clock is advanced past the video length, and
 * claimAdReward turns the ticket into coins. One test follows a player through a full day and into
 * the next, the other sends tickets that must not pay. Both finish by comparing the balance, the
 * number of ad reward ledger rows and the ledger check, so a double payment would show up even if
 * the replies looked right.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Operator;
using Pachora.Server.Wallet;

namespace Pachora.Server.Tests;

/// <summary>Rewarded videos: a ticket before the video, the coins once through the ledger after it, a few a day.</summary>
public sealed class AdRewardTests
{
    /// <summary>
    /// Sends the player's own id with the player's own token; the test that needs the two to
    /// disagree posts its request directly.
    /// </summary>
    private static Task<Reply> Ticket(LiveServer server, Player p) => server.PostAsync("getAdTicket", new { userId = p.Id }, p.Token);

    private static Task<Reply> Claim(LiveServer server, Player p, string ticket) => server.PostAsync("claimAdReward", new { userId = p.Id, ticket }, p.Token);

    /// <summary>
    /// Counts ledger entries rather than coins, so it tells one payment from two whatever the
    /// amount is.
    /// </summary>
    private static Task<int> AdRows(LiveServer server, Player p) =>
        server.WithDbAsync(d => d.Ledger.AsNoTracking().CountAsync(e => e.AccountId == p.Id && e.Kind == LedgerKinds.AdReward));

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_watched_video_pays_once_after_its_length_and_no_more_than_the_days_cap(string db)
    {
        // The cap, reward and length are set here because the assertions below depend on them:
        // three rewards of 250 fill the day at 750.
        await using var server = await LiveServer.StartAsync(db, "--Game:AdRewardsPerDay=3", "--Game:AdReward=250", "--Game:AdSeconds=5");
        var player = await server.NewGuestAsync();

        var first = await Ticket(server, player);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(("5", "250", "3"), (first.Get("seconds"), first.Get("reward"), first.Get("left")));
        var ticket = first.Get("ticket");

        // Claimed before the video could have ended: nothing.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        var early = await Claim(server, player, ticket);
        // Brings the ticket's age to 2 + 4 = 6 seconds, past the 5 required. The same ticket is
        // used again, so this also shows that a refused early claim does not use it up.
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        var paid = await Claim(server, player, ticket);
        var again = await Claim(server, player, ticket);

        Assert.Equal(HttpStatusCode.Conflict, early.Status);
        Assert.Contains("end", early.Message);
        Assert.Equal(("true", "250", "250"), (paid.Message, paid.Get("reward"), paid.Get("balance")));
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Contains("already", again.Message);
        Assert.Equal(250, await server.BalanceAsync(player));

        // Two more videos fill the day; a ticket taken before the cap was reached is refused after it.
        var spare = (await Ticket(server, player)).Get("ticket");
        for (var i = 0; i < 2; i++)
        {
            var t = await Ticket(server, player);
            // Expects 2 and then 1. The spare ticket does not lower the number, because what
            // counts against the cap is paid claims and not issued tickets.
            Assert.Equal((3 - 1 - i).ToString(System.Globalization.CultureInfo.InvariantCulture), t.Get("left"));
            server.Clock.Advance(TimeSpan.FromSeconds(6));
            Assert.Equal("true", (await Claim(server, player, t.Get("ticket"))).Message);
        }
        // With three rewards paid, both ends must refuse: no new ticket is issued, and the spare
        // one cannot be claimed.
        var full = await Ticket(server, player);
        var spareClaim = await Claim(server, player, spare);
        Assert.Equal(HttpStatusCode.Conflict, full.Status);
        Assert.Contains("tomorrow", full.Message);
        Assert.Equal(HttpStatusCode.Conflict, spareClaim.Status);
        Assert.Equal(750, await server.BalanceAsync(player));

        // The next UTC day pays again.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await Ticket(server, player);
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal("true", (await Claim(server, player, tomorrow.Get("ticket"))).Message);
        Assert.Equal(1000, await server.BalanceAsync(player));
        // Three rewards on the first day and one on the next; the refused claims left no row.
        Assert.Equal(4, await AdRows(server, player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Tickets_that_are_forged_foreign_stale_or_raced_credit_nothing_extra(string db)
    {
        // The cap of 5 is well above the single reward paid here, so it cannot be the cause of a
        // refusal. The reward is left at its default, which the final balance expects to be 250.
        await using var server = await LiveServer.StartAsync(db, "--Game:AdRewardsPerDay=5", "--Game:AdSeconds=5");
        var player = await server.NewGuestAsync();
        var other = await server.NewGuestAsync();
        var ticket = (await Ticket(server, player)).Get("ticket");
        // Issued at the same moment as the first ticket and kept unclaimed, so its later refusal
        // can only come from its age.
        var stale = (await Ticket(server, player)).Get("ticket");
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        // A ticket has four parts joined by dots. The cases swap one part and keep the rest, and
        // the replaced signature keeps its length so that length alone does not give it away.
        var parts = ticket.Split('.');
        var cases = new (string Case, Player Who, string Ticket, HttpStatusCode Status)[]
        {
            ("signature changed", player, string.Join('.', parts[0], parts[1], parts[2], new string('0', parts[3].Length)), HttpStatusCode.BadRequest),
            ("issue time moved back", player, string.Join('.', parts[0], "1", parts[2], parts[3]), HttpStatusCode.BadRequest),
            ("another player's ticket", other, ticket, HttpStatusCode.BadRequest),
            ("not a ticket", player, "free coins", HttpStatusCode.BadRequest),
        };
        foreach (var c in cases)
        {
            var reply = await server.PostAsync("claimAdReward", new { userId = c.Who.Id, ticket = c.Ticket }, c.Who.Token);
            // Puts the case name in the failure message, since all the cases share one test run.
            // None of them may spend the real ticket, which the race below still has to cash.
            Assert.True(c.Status == reply.Status, c.Case + ": " + reply.Status);
        }
        // Someone else's id in the body is refused before the ticket is read.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("claimAdReward", new { userId = player.Id, ticket }, other.Token)).Status);

        // The same ticket sent many times at once pays once.
        var raced = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Claim(server, player, ticket)));
        Assert.Single(raced, r => r.Status == HttpStatusCode.OK);
        // The clock already moved 6 seconds, so the stale ticket is now 6 seconds past its
        // lifetime.
        server.Clock.Advance(AdRewardService.TicketLifetime);
        var tooOld = await Claim(server, player, stale);
        Assert.Equal(HttpStatusCode.Conflict, tooOld.Status);
        Assert.Contains("old", tooOld.Message);

        Assert.Equal(250, await server.BalanceAsync(player));
        Assert.Equal(0, await server.BalanceAsync(other));
        Assert.Equal(1, await AdRows(server, player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }
}
