/*
 * Checks that a paid tournament whose room has gone silent ends void with its fees returned once,
 * and that a void and a room's report cannot both settle it. The void is reached by two paths: a
 * restart on the same database and data folder, or a call to LostGameSweeper after the server's
 * clock is moved by hand. Players begin with a bonus of 20000, so an expected balance is that sum
 * less the fees still held. LedgerCheck.RunAsync must then come back empty. The last test needs no
 * running server and covers the bounds of the waiting time.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Rooms;
using Pachora.Server.Hosting;
using Pachora.Server.Operator;
using Pachora.Server.Rooms;
using Pachora.Server.Wallet;

namespace Pachora.Server.Tests;

/// <summary>Paid games whose room can no longer report: void, every fee back once, nothing paid on a report that comes late.</summary>
public sealed class LostGameTests
{
    private const string ServiceKey = "a-room-service-key-of-32-characters-or-more";

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_tournament_open_at_start_lost_its_room_and_every_fee_goes_back_once(string db)
    {
        // The database and the folder outlive the servers, so each later server takes over the
        // tournaments and accounts that the one before it left behind.
        await using var database = await TestDatabase.CreateAsync(db);
        using var folder = new TempFolder();
        List<Player> players;
        string paid, empty, leftOver;
        await using (var first = await LiveServer.StartOnAsync(database, folder.Path))
        {
            players = await first.NewPlayersWithBonusAsync(2);
            // Player 0 pays 100 here and 50 below, which leaves 19850; player 1 pays 100, which
            // leaves 19900.
            paid = await first.CreateTournamentAsync(players[0], 100);
            foreach (var p in players)
                Assert.Equal("true", (await first.JoinAsync(p, paid)).Message);
            // Nobody joins this one, to show that a tournament without fees is closed too and logs
            // 0 fees.
            empty = await first.CreateTournamentAsync(players[1], 50);
            // As an older build left a room's second open tournament: open, fees in, no room name held.
            leftOver = await first.CreateTournamentAsync(players[0], 50);
            Assert.Equal("true", (await first.JoinAsync(players[0], leftOver)).Message);
            // A void that looked for tournaments by the room name they hold would pass this row
            // by, and its fee would stay stuck. ExecuteSqlAsync sends the interpolated id as a
            // parameter.
            await first.WithDbAsync(d => d.Database.ExecuteSqlAsync($"UPDATE \"Tournaments\" SET \"OpenRoomId\" = NULL WHERE \"Id\" = {leftOver}"));
        }

        // With a room service of its own the room may still be playing: a restart leaves the fees where they are.
        await using (var standalone = await LiveServer.StartOnAsync(database, folder.Path, "--Rooms:ServiceKey=" + ServiceKey))
        {
            Assert.Equal(new[] { 19850, 19900 }, await BalancesAsync(standalone, players));
            Assert.Equal("open", await StatusAsync(standalone, paid));
        }

        // Without a service key the rooms ended with the old process, so the start itself voids
        // what is still open; the test calls no sweep here.
        await using (var restarted = await LiveServer.StartOnAsync(database, folder.Path))
        {
            var check = await restarted.OperatorAsync("check-ledger", []);

            Assert.Equal(new[] { 20000, 20000 }, await BalancesAsync(restarted, players));
            var t = await restarted.WithDbAsync(d => d.Tournaments.AsNoTracking().SingleAsync(x => x.Id == paid));
            // A void leaves the same status as a played game, "over". What shows it was void is
            // the missing winner, together with an empty escrow and a room name that is free
            // again.
            Assert.Equal(("over", 0, (string?)null, (string?)null), (t.Status, t.Escrow, t.OpenRoomId, t.WinnerId));
            Assert.Equal(("over", "over"), (await StatusAsync(restarted, empty), await StatusAsync(restarted, leftOver)));
            // One refund writes two ledger rows. Three fees were paid, two into `paid` and one
            // into `leftOver`, so 6 rows are due.
            Assert.Equal(2 * 3, await RefundRowsAsync(restarted));
            Assert.Equal(0, await restarted.WithDbAsync(LedgerCheck.HouseBalanceAsync));
            Assert.Equal((0, true), (check.Exit, check.Output.Contains("Ledger consistent.", StringComparison.Ordinal)));
            Assert.Contains(restarted.Logs.Lines, l => l.Contains($"Tournament {paid} void", StringComparison.Ordinal) && l.Contains("2 fees went back", StringComparison.Ordinal));
            Assert.Contains(restarted.Logs.Lines, l => l.Contains($"Tournament {empty} void", StringComparison.Ordinal) && l.Contains("0 fees went back", StringComparison.Ordinal));
            // Before the web server listened: no request met the dead tournaments.
            var lines = restarted.Logs.Lines.ToList();
            var web = lines.FindIndex(l => l.Contains("Now listening on", StringComparison.Ordinal));
            // A missing void line gives index -1 and fails the lower bound, so the range proves
            // both that the line was written and that it came before the listening line.
            Assert.InRange(lines.FindIndex(l => l.Contains($"Tournament {paid} void", StringComparison.Ordinal)), 0, web - 1);
        }

        // One more start must find nothing left to void: the balances and the 6 refund rows stay,
        // and no void line is logged.
        await using var again = await LiveServer.StartOnAsync(database, folder.Path);
        Assert.Equal(new[] { 20000, 20000 }, await BalancesAsync(again, players));
        Assert.Equal(2 * 3, await RefundRowsAsync(again));
        Assert.DoesNotContain(again.Logs.Lines, l => l.Contains(" void: ", StringComparison.Ordinal));
        Assert.Empty(await again.WithDbAsync(LedgerCheck.RunAsync));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_sweep_voids_only_tournaments_quiet_for_longer_than_the_setting(string db)
    {
        await using var server = await LiveServer.StartAsync(db, "--Rooms:ServiceKey=" + ServiceKey, "--Rooms:AbandonedAfterMinutes=120");
        var players = await server.NewPlayersWithBonusAsync(4);
        var old = await server.CreateTournamentAsync(players[0], 100);
        foreach (var p in players[..2])
            Assert.Equal("true", (await server.JoinAsync(p, old)).Message);
        // Made as long ago as the old one, but a seat was taken lately: its game may have begun only then.
        var joinedLately = await server.CreateTournamentAsync(players[2], 100);
        server.Clock.Advance(TimeSpan.FromMinutes(110));
        Assert.Equal("true", (await server.JoinAsync(players[2], joinedLately)).Message);
        var fresh = await server.CreateTournamentAsync(players[3], 100);
        Assert.Equal("true", (await server.JoinAsync(players[3], fresh)).Message);
        // Now 121 minutes have passed since `old` was made and joined, but 11 since the seat taken
        // in `joinedLately` and since `fresh` was made. Against the limit of 120, only `old` is
        // due.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        var sweeper = server.Services.GetRequiredService<LostGameSweeper>();

        // Two sweeps at once, as two servers' sweeps or a sweep and a restart's void would be.
        var voided = await Task.WhenAll(sweeper.SweepAsync(), sweeper.SweepAsync());
        var repeat = await sweeper.SweepAsync();

        // Either of the two sweeps may win the tournament, so their sum is checked: one void
        // between them, and none left for the third sweep.
        Assert.Equal((1, 0), (voided.Sum(), repeat));
        Assert.Equal(new[] { 20000, 20000, 19900, 19900 }, await BalancesAsync(server, players));
        Assert.Equal(new[] { "over", "open", "open" }, new[] { await StatusAsync(server, old), await StatusAsync(server, joinedLately), await StatusAsync(server, fresh) });
        // Two fees at two rows each; a refund made by both sweeps would give 8.
        Assert.Equal(2 * 2, await RefundRowsAsync(server));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
        // The message names the configured 120 minutes, not the 121 that have passed.
        Assert.Contains(server.Logs.Lines, l => l.Contains($"Tournament {old} void", StringComparison.Ordinal) && l.Contains("open 120 minutes without a report", StringComparison.Ordinal));

        // The last joins are now 131 minutes old, so both remaining tournaments are past the limit
        // and their players get their 100 back.
        server.Clock.Advance(TimeSpan.FromMinutes(120));
        Assert.Equal(2, await sweeper.SweepAsync());
        Assert.Equal(new[] { 20000, 20000, 20000, 20000 }, await BalancesAsync(server, players));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_report_that_comes_after_the_void_pays_nothing(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(3);
        // With four seats and two of them paid, the reports below can put a bot or a player who
        // never paid in a third seat.
        var tournament = await server.CreateTournamentAsync(players[0], 100, players: 4);
        foreach (var p in players[..2])
            Assert.Equal("true", (await server.JoinAsync(p, tournament)).Message);
        // The default limit is read from ServerRoomOptions, so the test follows a change of that
        // default; the extra minute puts the tournament past it.
        server.Clock.Advance(TimeSpan.FromMinutes(new ServerRoomOptions().AbandonedAfterMinutes + 1));
        Assert.Equal(1, await server.Services.GetRequiredService<LostGameSweeper>().SweepAsync());

        // A person's win (a prize), a bot's win (the pot to the house, the house's stake in) and a win by a seat that never paid (a void).
        GameReport[] reports =
        [
            await RoomReports.ForAsync(server, tournament, [players[0], players[1]], [0, 1]),
            await RoomReports.ForAsync(server, tournament, [players[0], players[1], null], [2, 0, 1]),
            await RoomReports.ForAsync(server, tournament, [players[0], players[1], players[2]], [2, 0, 1]),
        ];
        // The last list of each report gives the seats in finishing order, winner first. [2, 0, 1]
        // makes seat 2 the winner: the bot (null) in the second report, the player who never
        // joined in the third.
        var outcomes = new List<RoomResultOutcome>();
        foreach (var report in reports)
            outcomes.Add(await RoomReports.SettleAsync(server, report));
        // The same win claimed through a player's own request instead of a room's report; it must
        // be refused with the reason.
        var claim = await server.PostAsync("tournamentOver", new { amount = 1, tournamentId = tournament, userId = players[0].Id, winner = new { amount = 1, status = "win", winner_id = players[0].Id } }, players[0].Token);

        Assert.All(outcomes, o => Assert.False(o.IsTaken));
        Assert.Equal((HttpStatusCode.Conflict, "refused: the game was void and every fee paid in went back"), (claim.Status, claim.Message));
        Assert.Equal(new[] { 20000, 20000, 20000 }, await BalancesAsync(server, players));
        Assert.Equal(0, await server.WithDbAsync(d => d.GameRecords.CountAsync()));
        // A void tournament may have entry fee and refund rows; a row of any other kind would mean
        // that a late report moved money.
        Assert.Equal(0, await server.WithDbAsync(d => d.Ledger.CountAsync(l => l.Kind != LedgerKinds.EntryFee && l.Kind != LedgerKinds.Refund && l.TournamentId == tournament)));
        Assert.Equal(0, await server.WithDbAsync(LedgerCheck.HouseBalanceAsync));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_report_and_a_void_at_once_settle_the_game_one_way(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(2);
        var tournament = await server.CreateTournamentAsync(players[0], 100);
        foreach (var p in players)
            Assert.Equal("true", (await server.JoinAsync(p, tournament)).Message);
        // Built while the tournament is still open and before the clock moves, so that the
        // settling alone runs against the sweep.
        var report = await RoomReports.ForAsync(server, tournament, [players[0], players[1]], [0, 1]);
        server.Clock.Advance(TimeSpan.FromMinutes(new ServerRoomOptions().AbandonedAfterMinutes + 1));

        // Both calls are started before either is awaited. Awaiting this one first would settle
        // the game before the sweep began, and nothing would be tested at once.
        var settle = RoomReports.SettleAsync(server, report);
        var sweep = server.Services.GetRequiredService<LostGameSweeper>().SweepAsync();
        var (paid, voided) = ((await settle).IsTaken, await sweep);

        // Either the winner has the prize (200 less 10%) or both have their fee back; never both, never neither.
        Assert.NotEqual(paid, voided == 1);
        // The prize of 180 on top of 19900 gives 20080, and the loser stays at 19900.
        Assert.Equal(paid ? new[] { 20080, 19900 } : new[] { 20000, 20000 }, await BalancesAsync(server, players));
        Assert.Equal("over", await StatusAsync(server, tournament));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    // Too short a wait would void games that are still being played; the server refuses to start with it.
    [Theory]
    [InlineData("0")]
    [InlineData("59")]
    [InlineData("10081")]
    public void A_wait_for_lost_rooms_out_of_bounds_stops_the_server_at_start(string minutes)
    {
        using var folder = new TempFolder();

        // The options are validated while the app is being built, so the exception comes out of
        // Build and nothing has to be started or stopped.
        var e = Assert.Throws<Microsoft.Extensions.Options.OptionsValidationException>(() => ServerApp.Build(["--data", folder.Path, "--Rooms:AbandonedAfterMinutes=" + minutes]));

        Assert.Contains("Rooms:AbandonedAfterMinutes", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the balances in the order of the players given, which the expected arrays rely on.
    /// The query promises no order, so its rows go through a dictionary; a player without an
    /// account throws there.
    /// </summary>
    private static Task<int[]> BalancesAsync(LiveServer server, IReadOnlyList<Player> players) =>
        server.WithDbAsync(async d =>
        {
            var ids = players.Select(p => p.Id).ToList();
            var balances = await d.Accounts.AsNoTracking().Where(a => ids.Contains(a.Id)).ToDictionaryAsync(a => a.Id, a => a.Balance);
            return ids.Select(id => balances[id]).ToArray();
        });

    private static Task<string> StatusAsync(LiveServer server, string tournamentId) =>
        server.WithDbAsync(d => d.Tournaments.AsNoTracking().Where(t => t.Id == tournamentId).Select(t => t.Status).SingleAsync());

    /// <summary>
    /// Counts the refund rows of the whole database, not of one tournament, so the expected numbers
    /// must include every void made so far in the test.
    /// </summary>
    private static Task<int> RefundRowsAsync(LiveServer server) =>
        server.WithDbAsync(d => d.Ledger.CountAsync(l => l.Kind == LedgerKinds.Refund));
}
