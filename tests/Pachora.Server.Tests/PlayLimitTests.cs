/*
 * Drives a running server through its endpoints to check that deposit limits, cool-offs and
 * self-exclusions are enforced. Each test starts its own LiveServer, makes players who begin with
 * 20000 coins, asks for a limit or pause, then tries recharges, joins or withdrawals and judges
 * the status and message of each reply. Waiting is done by moving server.Clock forward, and the
 * pause tests then take a fresh token through LoginAgain. Tests that move coins often finish with
 * LedgerCheck, whose list of findings must be empty.
 */
using System.Net;
using Pachora.Server.Operator;

namespace Pachora.Server.Tests;

/// <summary>Deposit limits, cool-off and self-exclusion, set by the player and kept by the server.</summary>
public sealed class PlayLimitTests
{
    /// <summary>
    /// Starts an order but does not pay it. On success the reply body is a bare JSON string, which
    /// PaymentPageTests.PayAsync takes to complete the payment; a refusal is an object whose text
    /// is read through Message.
    /// </summary>
    private static Task<Reply> Recharge(LiveServer server, Player p, int amount) =>
        server.PostAsync("initiatePaymentViaPaytm", new { amount, transaction_type = 4, userId = p.Id }, p.Token);

    // A long pause outlives the session; the device signs in again, as the game does at start.
    private static async Task<Player> LoginAgain(LiveServer server, Player p)
    {
        // Signs in with the device secret, so no one-time code is needed. The record is immutable:
        // callers must replace their Player with the returned copy, or they go on sending the old
        // token.
        var login = await server.PostAsync("login", new { mobile = p.Mobile, deviceSecret = p.DeviceSecret });
        Assert.Equal("true", login.Message);
        return p with { Token = login.Get("token") };
    }

    /// <summary>
    /// Zero stands for no limit. All three values are sent on every call, so a call that names only
    /// the day also asks for no weekly and no monthly limit.
    /// </summary>
    private static Task<Reply> SetLimits(LiveServer server, Player p, int day, int week = 0, int month = 0) =>
        server.PostAsync("setDepositLimits", new { userId = p.Id, day, week, month }, p.Token);

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_deposit_limit_refuses_the_recharge_that_would_pass_it_and_a_cancelled_order_frees_its_coins(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewPlayerWithBonusAsync();
        Assert.Equal(HttpStatusCode.OK, (await SetLimits(server, player, day: 1000, week: 1500)).Status);

        var first = await Recharge(server, player, 600);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.True(await PaymentPageTests.PayAsync(server, first.Json.GetString()!));
        // This order stays unpaid, yet it counts: 600 paid plus 400 open is exactly the daily
        // 1000, which is allowed, and a single coin more is refused.
        var open = await Recharge(server, player, 400);
        var overDay = await Recharge(server, player, 1);

        Assert.Equal(HttpStatusCode.OK, open.Status);
        Assert.Equal(HttpStatusCode.Conflict, overDay.Status);
        Assert.Contains("daily deposit limit of 1000", overDay.Message);
        // Only the paid 600 was credited; the open 400 takes up room in the limit without adding
        // coins.
        Assert.Equal(20000 + 600, await server.BalanceAsync(player));

        // A day later the daily window is free again, and the week's limit is what stops the next order.
        server.Clock.Advance(TimeSpan.FromHours(25));
        // The week now holds 600 + 400 + 500 = 1500, exactly its limit, while the new day holds
        // only 500. The next coin can therefore be refused by the weekly limit alone, as the
        // message must show.
        var nextDay = await Recharge(server, player, 500);
        var overWeek = await Recharge(server, player, 1);
        Assert.Equal(HttpStatusCode.OK, nextDay.Status);
        Assert.Equal(HttpStatusCode.Conflict, overWeek.Status);
        Assert.Contains("weekly deposit limit of 1500", overWeek.Message);

        var limits = await server.PostAsync("getPlayLimits", new { userId = player.Id }, player.Token);
        Assert.Equal("1500", limits.Get("depositedWeek"));
        Assert.Equal("500", limits.Get("depositedDay"));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Parallel_recharges_never_pass_a_limit_together(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewPlayerWithBonusAsync();
        await SetLimits(server, player, day: 1000);

        // The orders run side by side, so each may be checked before another is stored. Checking
        // and storing must act as one step, or several orders would see the same free room.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Recharge(server, player, 300)));

        // Three orders of 300 make 900 and fit in 1000; a fourth would make 1200. The count is
        // exact, so refusing too many fails the test as well.
        Assert.Equal(3, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Contains("deposit limit", r.Message));
    }

    // A tighter limit holds at once; a looser one (or none) only 24 hours after it was asked for.
    [Theory]
    [InlineData(1000, 500, 500, null)]
    [InlineData(0, 800, 800, null)]
    [InlineData(500, 2000, 500, 2000)]
    [InlineData(500, 0, 500, 0)]
    public async Task Lowering_a_limit_holds_at_once_and_raising_it_waits_24_hours(int before, int asked, int atOnce, int? waiting)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();
        // A starting limit of 0 means the player never set one, so the call is left out and the
        // first limit is tested from a clean account.
        if (before > 0) await SetLimits(server, player, day: before);

        // The reply shows both the limit in force and the one waiting. Going from 500 to 2000
        // gives day 500 and nextDay 2000; going from 500 to 0 gives nextDay 0, a waiting removal,
        // which differs from null, where nothing waits.
        var set = await SetLimits(server, player, day: asked);
        Assert.Equal(atOnce.ToString(System.Globalization.CultureInfo.InvariantCulture), set.Get("day"));
        Assert.Equal(waiting?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", set.Json.GetProperty("nextDay").ToString());
        var inForce = atOnce;
        // One coin above the limit in force is the smallest order that must fail, for example 501
        // while 2000 is still waiting.
        Assert.Equal(HttpStatusCode.Conflict, (await Recharge(server, player, inForce + 1)).Status);

        // Asking again does not restart the wait, and the raise holds once its time has come.
        server.Clock.Advance(TimeSpan.FromHours(23));
        await SetLimits(server, player, day: asked);
        Assert.Equal(HttpStatusCode.Conflict, (await Recharge(server, player, inForce + 1)).Status);
        // This makes 24 hours and 1 minute since the first request but only 1 hour and 1 minute
        // since the repeat, so a wait restarted by the repeat would still show the old limit here.
        server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromMinutes(1));
        var after = await server.PostAsync("getPlayLimits", new { userId = player.Id }, player.Token);
        var expected = waiting ?? atOnce;
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), after.Get("day"));
        Assert.Equal(JsonValueKindNull, after.Json.GetProperty("nextDay").ValueKind);
        // The same order decides both outcomes: 501 passes once 2000 or no limit is in force, but
        // stays refused where 500 was a lowering and nothing was waiting.
        Assert.Equal(waiting is null ? HttpStatusCode.Conflict : HttpStatusCode.OK, (await Recharge(server, player, inForce + 1)).Status);
    }

    private const System.Text.Json.JsonValueKind JsonValueKindNull = System.Text.Json.JsonValueKind.Null;

    // Every pause on SQLite; on PostgreSQL, where the join's own statement checks the pause, a break and both exclusions.
    public static IEnumerable<TheoryDataRow<string, string, object, int>> Pauses()
    {
        (string, object, int)[] pauses =
        [
            ("startCoolOff", 1, 24), ("startCoolOff", 7, 7 * 24), ("startCoolOff", 30, 30 * 24),
            ("selfExclude", "6m", 184 * 24), ("selfExclude", "permanent", 20 * 365 * 24),
        ];
        foreach (var (endpoint, length, hours) in pauses)
            yield return new(Databases.Sqlite, endpoint, length, hours);
        // Item2 is an object holding either a number or a text, so one pattern can pick from both:
        // the 7 day break, "6m" and "permanent".
        foreach (var (endpoint, length, hours) in pauses.Where(p => p.Item2 is 7 or "6m" or "permanent"))
        {
            // Without a PostgreSQL connection the row is still listed but marked as skipped, so
            // the missing coverage stays visible in the test results.
            var row = new TheoryDataRow<string, string, object, int>(Databases.Postgres, endpoint, length, hours);
            if (Databases.PostgresConnection is null)
                row.Skip = Databases.PostgresVariable + " is not set";
            yield return row;
        }
    }

    [Theory, MemberData(nameof(Pauses))]
    public async Task A_pause_refuses_paid_joins_and_recharges_until_it_ends_but_withdrawals_stay_open(string db, string endpoint, object length, int hoursPaused)
    {
        await using var server = await LiveServer.StartAsync(db);
        var creator = await server.NewGuestAsync();
        var player = await server.NewPlayerWithBonusAsync();
        // The two anonymous types have no common type, so one branch is cast to object to let the
        // conditional compile.
        var body = endpoint == "startCoolOff" ? (object)new { userId = player.Id, days = length } : new { userId = player.Id, period = length };
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(endpoint, body, player.Token)).Status);
        // Another account creates the tournament, because the paused player may not create a paid
        // one.
        var tournament = await server.CreateTournamentAsync(creator, 500);

        var join = await server.JoinAsync(player, tournament);
        var create = await server.PostAsync("createTournament", new { room_id = "own-room", entryfee = 500, mode = "0", type = "0", noOfPlayers = 2, tournamentPrice = 1000 }, player.Token);
        var recharge = await Recharge(server, player, 100);
        var withdrawal = await server.PostAsync("requestForTransaction", new { userId = player.Id, paytm = "9999999999", withdraw = 300, status = "pending" }, player.Token);
        // A shorter pause asked later does not end the longer one.
        await server.PostAsync("startCoolOff", new { userId = player.Id, days = 1 }, player.Token);

        Assert.All([join, create, recharge], r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        Assert.Contains("paid games", join.Message);
        Assert.Contains("recharges", recharge.Message);
        Assert.Equal("true", withdrawal.Message);
        // Only the withdrawal of 300 moved coins; the refused join, creation and recharge must not
        // have taken or added any.
        Assert.Equal(20000 - 300, await server.BalanceAsync(player));

        // The two jumps land one hour before and one hour after the end. For a one day break that
        // is 23 hours, still refused, and 25 hours, allowed again.
        server.Clock.Advance(TimeSpan.FromHours(hoursPaused - 1));
        player = await LoginAgain(server, player);
        Assert.Equal(HttpStatusCode.Conflict, (await server.JoinAsync(player, tournament)).Status);
        server.Clock.Advance(TimeSpan.FromHours(2));
        player = await LoginAgain(server, player);
        var later = await server.JoinAsync(player, tournament);
        // The endpoint is tested first because length holds a boxed int for cool-offs, and casting
        // that to string would throw.
        Assert.Equal(endpoint == "selfExclude" && (string)length == "permanent" ? HttpStatusCode.Conflict : HttpStatusCode.OK, later.Status);
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    // An order started before the break could still be paid on the page during it.
    [Fact]
    public async Task An_order_started_before_a_break_is_not_paid_during_it_and_is_after_it()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();
        var page = (await Recharge(server, player, 700)).Json.GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("startCoolOff", new { userId = player.Id, days = 1 }, player.Token)).Status);

        // The pause is checked at payment too, not just when the order is made. The order must
        // survive this failed attempt, since the same page is paid after the break.
        Assert.False(await PaymentPageTests.PayAsync(server, page));
        Assert.Equal(20000, await server.BalanceAsync(player));

        server.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromMinutes(1));
        Assert.True(await PaymentPageTests.PayAsync(server, page));
        // The payment itself gets only the page, so the new sign-in can wait until the player is
        // used again.
        player = await LoginAgain(server, player);
        Assert.Equal(20700, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    [Theory]
    [InlineData("setDepositLimits", """{"day":-1,"week":0,"month":0}""")]
    [InlineData("setDepositLimits", """{"day":0,"week":2000000000,"month":0}""")]
    [InlineData("startCoolOff", """{"days":2}""")]
    [InlineData("startCoolOff", """{"days":0}""")]
    [InlineData("selfExclude", """{"period":"1d"}""")]
    public async Task Limits_and_pauses_outside_the_offered_ones_are_refused_and_change_nothing(string endpoint, string fields)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();
        // Drops the opening brace of the fields and puts the user id in front, so {"days":2}
        // becomes {"userId":"...","days":2}.
        var body = "{\"userId\":\"" + player.Id + "\"," + fields[1..];

        var reply = await server.PostRawAsync(endpoint, body, player.Token);
        var limits = await server.PostAsync("getPlayLimits", new { userId = player.Id }, player.Token);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // A recharge of 1000 going through shows that the refused request left behind neither a
        // limit nor a pause that would stop it.
        Assert.Equal(HttpStatusCode.OK, (await Recharge(server, player, 1000)).Status);
        Assert.Equal("0", limits.Get("day"));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, limits.Json.GetProperty("coolOffUntil").ValueKind);
    }

    [Fact]
    public async Task Another_players_limits_can_be_neither_read_nor_set()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();
        var other = await server.NewPlayerWithBonusAsync();

        // The token belongs to one player and the user id to another; the server must compare the
        // two rather than rely on the id in the body.
        var set = await server.PostAsync("startCoolOff", new { userId = other.Id, days = 30 }, player.Token);
        var read = await server.PostAsync("getPlayLimits", new { userId = other.Id }, player.Token);

        Assert.Equal(HttpStatusCode.Forbidden, set.Status);
        Assert.Equal(HttpStatusCode.Forbidden, read.Status);
        // The other player can still recharge, so the forbidden cool-off was not stored despite
        // the error reply.
        Assert.Equal(HttpStatusCode.OK, (await Recharge(server, other, 100)).Status);
    }
}
