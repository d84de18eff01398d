/*
 * Sends the requests that move coins to a running test server, one after another or many at once,
 * and checks that no coin is lost, made or paid twice. A test starts its own LiveServer, makes
 * players, sends requests and then compares replies, balances and database rows with sums worked
 * out by hand. Players made with the bonus start at 20000 coins and guests at 0.
 * LedgerCheck.RunAsync returns the faults it finds, so an empty result is a pass. Tests that need
 * another day move server.Clock forward.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Operator;

namespace Pachora.Server.Tests;

public sealed class LedgerTests
{
    /// <summary>
    /// The balance of 20000 covers ten fees of 2000. If the check of the balance and the taking of
    /// the fee could be split by another join, more than ten would get through or the balance would
    /// fall below zero.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Two_hundred_parallel_joins_against_a_balance_for_ten_take_exactly_ten_fees(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        // A guest with no coins can create the tournaments, because the fee is taken on joining
        // and not on creating.
        var creator = await server.NewGuestAsync();
        var player = await server.NewPlayerWithBonusAsync();
        var tournaments = new List<string>();
        for (var i = 0; i < 200; i++)
            tournaments.Add(await server.CreateTournamentAsync(creator, 2000));

        // Task.WhenAll enumerates the query and so starts the 200 joins together. They are for
        // different tournaments, so the player's balance is the only thing they compete for.
        var replies = await Task.WhenAll(tournaments.Select(t => server.JoinAsync(player, t)));
        // Every join waits for the one account row: the server's pools together stay within the pool size it was given.
        if (db == Databases.Postgres)
            Assert.InRange(await server.Database.OpenConnectionsAsync(), 1, TestDatabase.PoolSize);

        Assert.Equal(10, replies.Count(r => r.Status == HttpStatusCode.OK));
        // The other 190 must be refused for lack of coins and not for some failure such as a
        // timeout or a locked database.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Contains("balance", r.Message));
        Assert.Equal(0, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    /// <summary>
    /// Here the seats run out and not the coins: twelve players can each afford the fee of 300, but
    /// only four may sit down and pay it.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Twelve_players_racing_for_four_seats_fill_them_and_pay_four_fees(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(12);
        var tournament = await server.CreateTournamentAsync(players[0], 300, players: 4);

        var replies = await Task.WhenAll(players.Select(p => server.JoinAsync(p, tournament)));

        // Task.WhenAll keeps the order of its tasks, so replies[i] belongs to players[i].
        var seated = players.Where((_, i) => replies[i].Status == HttpStatusCode.OK).ToList();
        Assert.Equal(4, seated.Count);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Contains("full", r.Message));
        // A seated player has 20000 - 300 = 19700; a refused one must still have the full 20000.
        foreach (var p in players)
            Assert.Equal(seated.Contains(p) ? 19700 : 20000, await server.BalanceAsync(p));
        var (joined, escrow) = await server.WithDbAsync(async d =>
        {
            var t = await d.Tournaments.AsNoTracking().SingleAsync(x => x.Id == tournament);
            return (t.Joined, t.Escrow);
        });
        // Four seats at 300 make 1200 in escrow. The counter and the escrow must agree with the
        // replies, or a later prize would be paid from a wrong pot.
        Assert.Equal((4, 1200), (joined, escrow));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    // The operator runs the check on a live server: joins landing between its reads must not look like faults.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_check_sees_one_consistent_state_while_joins_are_being_written(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        // Eight players compete for four seats in each of the 60 tournaments, so about half of the
        // 480 joins are refused. Even 60 fees of 50 come to 3000, so nobody runs out of coins.
        var players = await server.NewPlayersWithBonusAsync(8);
        var tournaments = new List<string>();
        for (var i = 0; i < 60; i++)
            tournaments.Add(await server.CreateTournamentAsync(players[0], 50, players: 4));

        // Each player joins the tournaments in turn while the eight players run side by side. The
        // replies are not looked at, since only the state between the writes matters here.
        var joins = Task.WhenAll(players.Select(async p =>
        {
            foreach (var t in tournaments)
                await server.JoinAsync(p, t);
        }));
        var checks = 0;
        // The check is repeated for as long as joins are still being written, so that its reads
        // fall between and during their commits.
        while (!joins.IsCompleted)
        {
            Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
            checks++;
        }
        // The task is complete by now; awaiting it brings out an exception that a join may have
        // thrown.
        await joins;

        // Without this the test could pass having checked at most once, when the joins finish too
        // quickly to overlap with the checks.
        Assert.True(checks > 1, "the check ran while the joins went on");
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    /// <summary>
    /// The 50 withdrawals ask for 50000 against a balance of 20000, while 20 claims for the same
    /// daily reward try to add coins to the same account.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Parallel_withdrawals_and_rewards_never_overdraw_and_the_ledger_sums_to_the_balance(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewPlayerWithBonusAsync();
        object Withdrawal() => new { username = "p", bankName = (string?)null, account = (string?)null, ifsc = (string?)null, status = "pending", userId = player.Id, paytm = "9999999999", parentId = "", withdraw = 1000 };

        var withdrawals = Enumerable.Range(0, 50).Select(_ => server.PostAsync("requestForTransaction", Withdrawal(), player.Token));
        var rewards = Enumerable.Range(0, 20).Select(_ => server.PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit = 100, debit = 0 }, player.Token));
        // Withdrawals come first in the joined sequence, so the first 50 replies are theirs and
        // the last 20 belong to the rewards.
        var replies = await Task.WhenAll(withdrawals.Concat(rewards));

        // The order in which they land does not matter: 20000 pays for 20 withdrawals, and the 100
        // from the reward is too little for another one.
        Assert.Equal(20, replies.Take(50).Count(r => r.Status == HttpStatusCode.OK));
        // One claim wins the day's reward; the other 19 are refused.
        Assert.Equal(1, replies.Skip(50).Count(r => r.Status == HttpStatusCode.OK));
        // 20000 + 100 - 20 × 1000 leaves 100.
        Assert.Equal(100, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    /// <summary>
    /// Three kinds of repeat are covered: a bonus that was already given, a join sent five times at
    /// once, and a withdrawal resent with the same Idempotency-Key.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Retried_requests_move_coins_once(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var creator = await server.NewGuestAsync();
        var player = await server.NewPlayerWithBonusAsync();
        var tournament = await server.CreateTournamentAsync(creator, 500);
        // The player already got the 20000 when it was made, so this second claim must be refused.
        var welcomeAgain = await server.PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit = 20000, debit = 0 }, player.Token);
        var joins = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => server.JoinAsync(player, tournament)));
        var withdrawals = new List<Reply>();
        // A new request object is built on each pass, because HttpClient refuses to send the same
        // HttpRequestMessage twice.
        for (var i = 0; i < 3; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "requestForTransaction")
            {
                Content = JsonContent(new { userId = player.Id, paytm = "9999999999", withdraw = 700, status = "pending" }),
            };
            request.Headers.Add("authorization", player.Token);
            request.Headers.Add("Idempotency-Key", "withdraw-1");
            withdrawals.Add(await server.SendAsync(request));
        }

        Assert.Contains("once", welcomeAgain.Message);
        // A repeated join is answered as a success, so a client that lost the first reply can go
        // on; the fee is still taken once.
        Assert.All(joins, r => Assert.Equal("true", r.Message));
        // The same id three times means that the later requests were answered from the first one
        // and no new withdrawal was made.
        Assert.All(withdrawals, r => Assert.Equal(withdrawals[0].Get("id"), r.Get("id")));
        // One fee and one withdrawal: 20000 - 500 - 700 = 18800.
        Assert.Equal(20000 - 500 - 700, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    // A key over 100 characters was ignored (two withdrawals of 500 held 1000), and a reused key answered "true" with the first request's id.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task An_idempotency_key_over_100_characters_or_reused_for_another_request_is_refused(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewPlayerWithBonusAsync();
        // Sends a signed-in request with the given key, so the cases below differ only in
        // endpoint, body and key.
        async Task<Reply> Send(string endpoint, object body, string key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = JsonContent(body) };
            request.Headers.Add("authorization", player.Token);
            request.Headers.Add("Idempotency-Key", key);
            return await server.SendAsync(request);
        }
        object Withdrawal(int amount, string paytm = "9999999999") => new { userId = player.Id, paytm, withdraw = amount, status = "pending" };
        object Recharge(int amount) => new { amount, transaction_type = 4, userId = player.Id };
        // One character over the limit of 100.
        var longKey = new string('k', 101);

        // The long key is sent twice: both must be refused, as a key that was merely ignored would
        // hold 500 coins each time.
        var longOnce = await Send("requestForTransaction", Withdrawal(500), longKey);
        var longTwice = await Send("requestForTransaction", Withdrawal(500), longKey);
        // This request ties the key w-1 to its content, so it must come before the repeats. The
        // same body gets the same answer, while another amount or another wallet is a different
        // request.
        var first = await Send("requestForTransaction", Withdrawal(500), "w-1");
        var same = await Send("requestForTransaction", Withdrawal(500), "w-1");
        var otherAmount = await Send("requestForTransaction", Withdrawal(700), "w-1");
        var otherWallet = await Send("requestForTransaction", Withdrawal(500, "8888888888"), "w-1");
        // Recharge orders follow the same rule under a key of their own, r-1.
        var order = await Send("initiatePaymentViaPaytm", Recharge(100), "r-1");
        var orderAgain = await Send("initiatePaymentViaPaytm", Recharge(100), "r-1");
        var orderOther = await Send("initiatePaymentViaPaytm", Recharge(200), "r-1");
        var longOrder = await Send("initiatePaymentViaPaytm", Recharge(100), longKey);

        Assert.All([longOnce, longTwice, longOrder], r => Assert.Equal(HttpStatusCode.BadRequest, r.Status));
        Assert.Contains("Idempotency-Key", longOnce.Message);
        Assert.Equal(first.Get("id"), same.Get("id"));
        // A key reused with other content gives 422, apart from the 400 for a key that is itself
        // invalid.
        Assert.All([otherAmount, otherWallet, orderOther], r => Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status));
        Assert.Contains("different request", otherAmount.Message);
        // The reply is a bare JSON string; the same string twice means that the same order was
        // handed out.
        Assert.Equal(order.Json.GetString(), orderAgain.Json.GetString());
        // Only the first withdrawal holds coins. The recharge order adds nothing here because it
        // has not been paid.
        Assert.Equal(20000 - 500, await server.BalanceAsync(player));
        Assert.Equal(1, await server.WithDbAsync(d => d.Withdrawals.CountAsync()));
        Assert.Equal(1, await server.WithDbAsync(d => d.RechargeOrders.CountAsync()));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    /// <summary>
    /// The rewards must be claimed in order, one a day. The amount in a claim does not set the
    /// reward; it must match the one that is next.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Daily_rewards_follow_the_servers_table_once_per_utc_day(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();
        Task<Reply> Claim(int credit) => server.PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit, debit = 0 }, player.Token);

        // 500 is the second reward, so it is refused while the first is still unclaimed.
        var skipAhead = await Claim(500);
        var first = await Claim(100);
        // 500 is now the right amount, but the day's claim has been used.
        var sameDay = await Claim(500);
        var claimed = new List<Reply>();
        // The remaining six rewards, with the clock moved a day before each claim. After the last
        // one the table is used up.
        foreach (var coins in new[] { 500, 600, 700, 800, 900, 10000 })
        {
            server.Clock.Advance(TimeSpan.FromDays(1));
            claimed.Add(await Claim(coins));
        }
        server.Clock.Advance(TimeSpan.FromDays(1));
        // A new day with nothing left to claim: the table does not start again at 100.
        var eighth = await Claim(100);

        Assert.Equal(HttpStatusCode.Conflict, skipAhead.Status);
        Assert.Equal("true", first.Message);
        Assert.Contains("today", sameDay.Message);
        Assert.All(claimed, r => Assert.Equal("true", r.Message));
        Assert.Contains("every daily reward", eighth.Message);
        // The seven rewards add up to 13600; the refused claims added nothing.
        Assert.Equal(100 + 500 + 600 + 700 + 800 + 900 + 10000, await server.BalanceAsync(player));
    }

    /// <summary>
    /// Two values are reported: how many rewards were claimed so far, and whether one was claimed
    /// today. The first survives midnight and the second does not.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_daily_claims_the_server_counts_are_told_to_the_player_alone(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();
        var other = await server.NewGuestAsync();
        Task<Reply> State() => server.PostAsync("getDailyReward", new { userId = player.Id }, player.Token);
        // Both values are compared as text, which is why the boolean appears as False or True with
        // a capital letter.
        static (string, string) Read(Reply r) => (r.Get("claimed"), r.Get("claimedToday"));

        var fresh = await State();
        await server.PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit = 100, debit = 0 }, player.Token);
        var afterClaim = await State();
        server.Clock.Advance(TimeSpan.FromDays(1));
        var nextDay = await State();
        // A valid session, but with the id of another player in the body.
        var someoneElse = await server.PostAsync("getDailyReward", new { userId = player.Id }, other.Token);

        Assert.Equal(("0", "False"), Read(fresh));
        Assert.Equal("[100,500,600,700,800,900,10000]", fresh.Json.GetProperty("rewards").GetRawText());
        Assert.Equal(("1", "True"), Read(afterClaim));
        // A day later the count is still 1, but a claim is open again.
        Assert.Equal(("1", "False"), Read(nextDay));
        Assert.Equal(HttpStatusCode.Forbidden, someoneElse.Status);
    }

    /// <summary>
    /// Coins leave the balance when the withdrawal is requested. The debit that follows only
    /// confirms it and must not take them again, and the operator's decision then either keeps the
    /// coins out or returns them.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_withdrawal_is_held_then_confirmed_once_and_a_rejection_returns_it(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewPlayerWithBonusAsync();
        // A claim with credit 0 and a debit is the confirming step, which needs a withdrawal of
        // that amount waiting for it.
        Task<Reply> Debit(int debit) => server.PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit = 0, debit }, player.Token);
        // Pays out to a wallet when paytm is given and to a bank account when account is given;
        // the bank name and ifsc are sent only with an account.
        Task<Reply> Withdraw(int amount, string? paytm, string? account) => server.PostAsync("requestForTransaction",
            new { username = "p", bankName = account is null ? null : "", account, ifsc = account is null ? null : "SBIN0000001", status = "pending", userId = player.Id, paytm, parentId = "", withdraw = amount }, player.Token);

        // Nothing has been requested yet, so there is nothing to confirm.
        var debitWithoutRequest = await Debit(3000);
        // One coin more than the balance of 20000.
        var tooMuch = await Withdraw(20001, "9999999999", null);
        var paytm = await Withdraw(3000, "9999999999", null);
        var confirm = await Debit(3000);
        // The withdrawal of 3000 has been confirmed already, so the same debit finds none left to
        // confirm.
        var confirmAgain = await Debit(3000);
        // The second hold of 5000 brings the balance from 17000 to 12000 until the rejection gives
        // it back.
        var bank = await Withdraw(5000, null, "12345678");
        // Read before the operator decides, so both rows are still pending; the player's
        // confirmation does not change the status.
        var history = await server.PostAsync("getAllTransaction", new { userId = player.Id }, player.Token);
        var rejected = await server.OperatorAsync("mark-withdrawal", ["--id", bank.Get("id"), "--status", "rejected"]);
        // A rejected withdrawal has already returned its coins, so marking it paid afterwards
        // would pay them out a second time.
        var rejectedAgain = await server.OperatorAsync("mark-withdrawal", ["--id", bank.Get("id"), "--status", "paid"]);
        var paid = await server.OperatorAsync("mark-withdrawal", ["--id", paytm.Get("id"), "--status", "paid"]);

        Assert.Equal(HttpStatusCode.Conflict, debitWithoutRequest.Status);
        Assert.Contains("balance", tooMuch.Message);
        Assert.Contains("true", paytm.Message);
        Assert.Equal("true", confirm.Message);
        Assert.Equal(HttpStatusCode.Conflict, confirmAgain.Status);
        Assert.Equal(0, rejected.Exit);
        Assert.Contains("not pending", rejectedAgain.Error);
        Assert.Equal(0, paid.Exit);
        // The paid 3000 is gone once and the rejected 5000 is back.
        Assert.Equal(20000 - 3000, await server.BalanceAsync(player));
        var rows = history.Json.EnumerateArray().ToDictionary(r => r.GetProperty("_id").GetString()!);
        // A bank withdrawal has no wallet, and the list shows that as an empty string and not as
        // null.
        Assert.Equal("", rows[bank.Get("id")].GetProperty("paytm").GetString());
        Assert.Equal("9999999999", rows[paytm.Get("id")].GetProperty("paytm").GetString());
        Assert.All(rows.Values, r => Assert.Equal("pending", r.GetProperty("status").GetString()));
        // Ordered by amount: the 3000 that was paid comes first, then the 5000 that was rejected.
        var statuses = await server.WithDbAsync(d => d.Withdrawals.AsNoTracking().OrderBy(w => w.Amount).Select(w => w.Status).ToListAsync());
        Assert.Equal(["paid", "rejected"], statuses);
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    // A balance near the integer limit made the return of a held withdrawal overflow: the rejection died and the hold stayed pending.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task No_balance_comes_near_the_limit_and_a_rejected_withdrawal_always_returns_its_hold(string db)
    {
        // The limit is lowered to 100000 so that ordinary amounts can reach it.
        await using var server = await LiveServer.StartAsync(db, "--Game:MaxBalance=100000");
        var player = await server.NewPlayerWithBonusAsync();
        Task<Reply> Recharge(int amount) => server.PostAsync("initiatePaymentViaPaytm", new { amount, transaction_type = 4, userId = player.Id }, player.Token);
        // 15000 of the 20000 are held. Held coins must count towards the limit, since a rejection
        // puts them back into the wallet.
        var held = await server.PostAsync("requestForTransaction", new { userId = player.Id, paytm = "9999999999", withdraw = 15000, status = "pending" }, player.Token);

        // 5000 in the wallet and 15000 held: a wallet of at most 100000 has room for 80000 more.
        var tooMuch = await Recharge(80001);
        // Exactly the room that is left: 5000 + 15000 + 80000 = 100000. The order adds the coins
        // only when it is paid.
        var fits = await Recharge(80000);
        Assert.Equal(HttpStatusCode.Conflict, tooMuch.Status);
        Assert.Contains("100000", tooMuch.Message);
        Assert.True(await PaymentPageTests.PayAsync(server, fits.Json.GetString()!), "the order that fits is paid");
        // The wallet now has 85000 and 15000 are held, so even a reward of 100 would go over the
        // limit.
        var reward = await server.PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit = 100, debit = 0 }, player.Token);
        var rejected = await server.OperatorAsync("mark-withdrawal", ["--id", held.Get("id"), "--status", "rejected"]);

        Assert.Equal(HttpStatusCode.Conflict, reward.Status);
        Assert.Contains("100000", reward.Message);
        Assert.Equal(0, rejected.Exit);
        // The returned hold fills the wallet to exactly the limit: 85000 + 15000.
        Assert.Equal(100000, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));

        // A balance that an older build let grow to the limit: the rejection says why it cannot return the hold, and changes nothing.
        var second = await server.PostAsync("requestForTransaction", new { userId = player.Id, paytm = "9999999999", withdraw = 500, status = "pending" }, player.Token);
        // Writes the balance straight into the table with no ledger row to match, so LedgerCheck
        // is not run after this point.
        await server.WithDbAsync(d => d.Accounts.Where(a => a.Id == player.Id).ExecuteUpdateAsync(u => u.SetProperty(a => a.Balance, int.MaxValue - 100)));
        // Returning 500 to a balance only 100 below the largest int would overflow.
        var stuck = await server.OperatorAsync("mark-withdrawal", ["--id", second.Get("id"), "--status", "rejected"]);
        Assert.Equal(1, stuck.Exit);
        Assert.Contains("limit", stuck.Error);
        // A refused rejection must leave both the status and the balance as they were, so that the
        // operator can try again later.
        Assert.Equal("pending", await server.WithDbAsync(d => d.Withdrawals.Where(w => w.Id == second.Get("id")).Select(w => w.Status).FirstAsync()));
        Assert.Equal(int.MaxValue - 100, await server.BalanceAsync(player));
    }

    /// <summary>
    /// Four fees of 100 make a pot of 400; less 10% the winner gets 360. The prize comes from the
    /// room's settled report, whatever amount a player claims.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_prize_is_the_pot_less_commission_paid_once_to_a_joined_player(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(4);
        var outsider = await server.NewPlayerWithBonusAsync();
        var tournament = await server.CreateTournamentAsync(players[0], 100, players: 4);
        foreach (var p in players)
            Assert.Equal("true", (await server.JoinAsync(p, tournament)).Message);
        var fifth = await server.JoinAsync(outsider, tournament);
        // A player's own claim to have won, with the amount it asks for.
        Task<Reply> Over(Player p, int amount) => server.PostAsync("tournamentOver",
            new { amount, tournamentId = tournament, userId = p.Id, winner = new { amount, status = "win", winner_id = p.Id } }, p.Token);

        // Before the room's report there is no winner, so the claim is refused and the balance
        // stays at 19900.
        var early = await Over(players[1], 1_000_000);
        var balanceBeforeResult = await server.BalanceAsync(players[1]);
        // Seats in finishing order: players[1] is first.
        var report = await RoomReports.ForAsync(server, tournament, players, [1, 0, 2, 3]);
        var settled = await RoomReports.SettleAsync(server, report);
        // The same report again is accepted as taken but must not pay a second time; the winner's
        // balance below shows it.
        var settledAgain = await RoomReports.SettleAsync(server, report);
        var notJoined = await Over(outsider, 1_000_000);
        // The winner asks for 1000000 and is told 360, on the first claim and on the repeated one
        // alike.
        var won = await Over(players[1], 1_000_000);
        var again = await Over(players[1], 1_000_000);
        // The amount is right but this player came third, so the claim is refused.
        var late = await Over(players[2], 360);
        var joinAfter = await server.JoinAsync(outsider, tournament);
        // An id in the right form that no tournament has gives 404, while the finished one gives
        // 409.
        var joinUnknown = await server.JoinAsync(outsider, "000000000000000000000000");
        var stats = await server.PostAsync("getUserGameStat", new { userId = players[1].Id, type = new[] { "0", "1" } }, players[1].Token);

        Assert.Contains("full", fifth.Message);
        // The claim pays nothing: the room's result does, once; a claim is answered by it.
        Assert.Equal(HttpStatusCode.Conflict, early.Status);
        Assert.Equal(20000 - 100, balanceBeforeResult);
        Assert.True(settled.IsTaken && settledAgain.IsTaken);
        Assert.Equal(HttpStatusCode.Conflict, notJoined.Status);
        Assert.Equal("360", won.Get("prize"));
        Assert.Equal("360", again.Get("prize"));
        Assert.Equal(HttpStatusCode.Conflict, late.Status);
        Assert.Equal(HttpStatusCode.Conflict, joinAfter.Status);
        Assert.Equal(HttpStatusCode.NotFound, joinUnknown.Status);
        // The fee of 100 out and the prize of 360 in, once: 20260.
        Assert.Equal(20000 - 100 + 360, await server.BalanceAsync(players[1]));
        Assert.Equal(19900, await server.BalanceAsync(players[2]));
        Assert.Equal(20000, await server.BalanceAsync(outsider));
        Assert.Equal("""[{"played":0,"won":0},{"played":1,"won":1}]""", stats.Text);
        // The commission of 400 - 360 = 40 is booked in ledger rows that carry neither an account
        // nor a tournament.
        Assert.Equal(40, await server.WithDbAsync(d => d.Ledger.Where(l => l.AccountId == null && l.TournamentId == null).SumAsync(l => l.Credit)));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    /// <summary>
    /// Each row holds a fee, a number of players, a mode and a word the refusal must contain. One
    /// value in each row is wrong, so the message can be tied to it.
    /// </summary>
    public static TheoryData<int, int, string, string> BadTournaments => new()
    {
        { 123, 2, "0", "fee" },
        { 0, 2, "0", "fee" },
        { -100, 2, "0", "fee" },
        { 100, 3, "0", "2 or 4" },
        { 100, 0, "0", "2 or 4" },
        { 100, 2, "7", "mode" },
    };

    [Theory, MemberData(nameof(BadTournaments))]
    public async Task A_tournament_takes_only_an_allowed_fee_and_two_or_four_players(int fee, int players, string mode, string reason)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var creator = await server.NewGuestAsync();

        var reply = await server.PostAsync("createTournament", new { tournamentId = (string?)null, room_id = "r1", mode, type = "0", _id = (string?)null, noOfPlayers = players, entryfee = fee, tournamentPrice = 1_000_000 }, creator.Token);

        Assert.NotEqual(HttpStatusCode.OK, reply.Status);
        Assert.Contains(reason, reply.Message);
        // A refused create must leave no tournament behind.
        Assert.Equal(0, await server.WithDbAsync(d => d.Tournaments.CountAsync()));
    }

    /// <summary>
    /// The client sends a prize of 999999, but the stored pot is 4 × 500 = 2000: the server works
    /// it out from the seats and the fee.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_created_tournament_is_found_by_room_with_the_pot_recomputed(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var creator = await server.NewGuestAsync();

        var created = await server.PostAsync("createTournament", new { tournamentId = (string?)null, room_id = "12345678", mode = "1", type = "2", _id = (string?)null, noOfPlayers = 4, entryfee = 500, tournamentPrice = 999999 }, creator.Token);
        var found = await server.PostAsync("getTournamentById", new { room_id = "12345678" }, creator.Token);

        Assert.Equal(created.Get("tournamentId"), found.Get("tournamentId"));
        // The id is given under two names, and both must hold the same value.
        Assert.Equal(created.Get("tournamentId"), found.Get("_id"));
        Assert.Equal(("4", "500", "2000", "1", "2"), (found.Get("noOfPlayers"), found.Get("entryfee"), found.Get("tournamentPrice"), found.Get("mode"), found.Get("type")));
    }

    // Another player made a tournament of 10000 for a room of 50; the players found it by the room's name and paid 10000.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_room_has_one_open_tournament_and_a_join_pays_only_the_fee_of_the_players_room(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var creator = await server.NewPlayerWithBonusAsync();
        var attacker = await server.NewPlayerWithBonusAsync();
        var victim = await server.NewPlayerWithBonusAsync();
        // The fee and the room vary; the room's name is what ties a tournament to the players who
        // look it up.
        Task<Reply> Create(Player p, string room, int fee) => server.PostAsync("createTournament",
            new { tournamentId = (string?)null, room_id = room, mode = "0", type = "0", _id = (string?)null, noOfPlayers = 2, entryfee = fee, tournamentPrice = fee * 2 }, p.Token);
        Task<Reply> Find(Player p, string room) => server.PostAsync("getTournamentById", new { room_id = room }, p.Token);

        // The attacker is first in the room: the creator's own tournament is refused, the lookup finds the attacker's, the fee check saves the victim.
        var planted = await Create(attacker, "room-1", 10000);
        var creators = await Create(creator, "room-1", 50);
        var found = await Find(victim, "room-1");
        // The player's room costs 50 but the tournament found there costs 10000, so the join is
        // refused before any coins move.
        var trapped = await server.JoinAsync(victim, found.Get("tournamentId"), roomFee: 50);
        // Leaving the room's fee out must not get round the comparison, so the field is required.
        var noFee = await server.PostAsync("joinTournament", new { tournamentId = found.Get("tournamentId"), userId = victim.Id }, victim.Token);

        Assert.Equal("true", planted.Message);
        Assert.Equal(HttpStatusCode.Conflict, creators.Status);
        Assert.Contains("open tournament", creators.Message);
        Assert.Equal(HttpStatusCode.Conflict, trapped.Status);
        Assert.Contains("entry fee", trapped.Message);
        Assert.Equal(HttpStatusCode.BadRequest, noFee.Status);
        Assert.Equal(20000, await server.BalanceAsync(victim));

        // In a room of its own the creator's tournament is the room's; a retry of its create answers it again; once over, it is found no more.
        var own = await Create(creator, "room-2", 50);
        // The same creator with the same values gets the tournament it already made, which makes a
        // retry after a lost reply harmless.
        var retried = await Create(creator, "room-2", 50);
        // The same values from another player are not a retry, so the room counts as taken.
        var other = await Create(attacker, "room-2", 50);
        Assert.Equal(own.Get("tournamentId"), retried.Get("tournamentId"));
        Assert.Equal(HttpStatusCode.Conflict, other.Status);
        Assert.Equal(own.Get("tournamentId"), (await Find(victim, "room-2")).Get("tournamentId"));
        Assert.Equal("true", (await server.JoinAsync(creator, own.Get("tournamentId"), roomFee: 50)).Message);
        Assert.Equal("true", (await server.JoinAsync(victim, own.Get("tournamentId"), roomFee: 50)).Message);
        // The room reports the game, the victim first: the tournament is over and paid.
        var report = await RoomReports.ForAsync(server, own.Get("tournamentId"), [creator, victim], [1, 0]);
        Assert.True((await RoomReports.SettleAsync(server, report)).IsTaken);
        // A finished tournament is no longer found by its room, which also frees the name for the
        // next one.
        Assert.Equal(HttpStatusCode.NotFound, (await Find(victim, "room-2")).Status);
        var next = await Create(attacker, "room-2", 100);
        Assert.Equal("true", next.Message);
        Assert.Equal(next.Get("tournamentId"), (await Find(victim, "room-2")).Get("tournamentId"));

        // The pot of 2 × 50 less 10% is 90, so the winner ends at 20040.
        Assert.Equal(20000 - 50 + 90, await server.BalanceAsync(victim));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    /// <summary>
    /// Twelve creates race for one room name. If the check for an open tournament and the insert
    /// could be split by another request, several would succeed.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Parallel_creates_for_one_room_leave_one_open_tournament(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var creators = new List<Player>();
        for (var i = 0; i < 12; i++)
            creators.Add(await server.NewGuestAsync());

        // The fees alternate between 50 and 10000 and the creators differ, so no request can pass
        // as a retry of another.
        var replies = await Task.WhenAll(creators.Select((c, i) => server.PostAsync("createTournament",
            new { room_id = "contested", mode = "0", type = "0", noOfPlayers = 2, entryfee = i % 2 == 0 ? 50 : 10000 }, c.Token)));

        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        // The eleven others must get a plain conflict and not an error from the database.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        Assert.Equal(1, await server.WithDbAsync(d => d.Tournaments.CountAsync()));
    }

    /// <summary>
    /// The two players got their bonus on the same day and the withdrawal follows a day later, so a
    /// row of the wrong day or of the wrong player would show up in the counts.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_statement_lists_one_utc_day_of_the_players_own_rows(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewPlayerWithBonusAsync();
        var other = await server.NewPlayerWithBonusAsync();
        // Moves the withdrawal to the next UTC day, away from the bonus.
        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.PostAsync("requestForTransaction", new { userId = player.Id, paytm = "9999999999", withdraw = 50, status = "pending" }, player.Token);

        var first = await server.PostAsync("getUserTransaction", new { user_id = player.Id, from = "2026-03-04", to = "2026-03-04" }, player.Token);
        var second = await server.PostAsync("getUserTransaction", new { user_id = player.Id, from = "2026-03-05", to = "2026-03-05" }, player.Token);
        // Days are given as year-month-day; another order is refused, not guessed at.
        var badDay = await server.PostAsync("getUserTransaction", new { user_id = player.Id, from = "05/03/2026", to = "05/03/2026" }, player.Token);

        // Exactly one row: the other player's bonus of the same day must not be listed.
        var row = Assert.Single(first.Json.EnumerateArray());
        Assert.Equal((20000, 0, 20000, 1), (row.GetProperty("credit").GetInt32(), row.GetProperty("debit").GetInt32(), row.GetProperty("balance").GetInt32(), row.GetProperty("transaction_type").GetInt32()));
        Assert.StartsWith("2026-03-04T10:00:00", row.GetProperty("transaction_time").GetString());
        var debit = Assert.Single(second.Json.EnumerateArray());
        // Each row carries the balance after it: 20000 - 50 = 19950.
        Assert.Equal((0, 50, 19950), (debit.GetProperty("credit").GetInt32(), debit.GetProperty("debit").GetInt32(), debit.GetProperty("balance").GetInt32()));
        Assert.Equal(HttpStatusCode.BadRequest, badDay.Status);
        Assert.NotEqual(other.Id, player.Id);
    }

    /// <summary>
    /// Needed where a test sets headers of its own on the request. The serializer keeps property
    /// names as they are, so the names in the anonymous objects are the ones that are sent.
    /// </summary>
    private static StringContent JsonContent(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");
}
