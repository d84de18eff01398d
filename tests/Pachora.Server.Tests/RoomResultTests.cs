/*
 * Checks how a room's report of a finished game turns into payments. Each test creates a
 * tournament, joins some players over HTTP, builds a report with RoomReports.ForAsync and hands it
 * to the server with SettleAsync. It then compares player balances, the house balance, the
 * tournament row and the game records. Places in a report are seat indices with the winner first,
 * so [1, 0] means that the second seat won.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Operator;

namespace Pachora.Server.Tests;

/// <summary>The game server's side of a refereed game: the room's report, the house's stakes, one payment.</summary>
public sealed class RoomResultTests
{
    public static IEnumerable<TheoryDataRow<string, bool, int, long>> BotGames()
    {
        // the database, the bot wins, the person's balance after, the house's balance after
        foreach (var db in Databases.All())
        {
            var name = db.Data;
            // The house stakes 100 for the bot and gets the whole pot of 200 back, so it ends 100
            // up, while the person is down the fee of 100.
            yield return new TheoryDataRow<string, bool, int, long>(name, true, 20000 - 100, 100) { Skip = db.Skip };
            // The person wins 180 of the 200 pot and the other 20 stay with the house. After its
            // stake of 100 the house stands at -80 and the person at 20080, so the two still add
            // up to 20000.
            yield return new TheoryDataRow<string, bool, int, long>(name, false, 20000 - 100 + 180, -100 + 20) { Skip = db.Skip };
        }
    }

    [Theory, MemberData(nameof(BotGames))]
    public async Task A_bot_seat_is_staked_by_the_house_and_a_bot_s_win_leaves_the_pot_with_it(string db, bool botWins, int personAfter, long houseAfter)
    {
        await using var server = await LiveServer.StartAsync(db);
        var person = await server.NewPlayerWithBonusAsync();
        var tournament = await server.CreateTournamentAsync(person, 100);
        Assert.Equal("true", (await server.JoinAsync(person, tournament)).Message);
        var report = await RoomReports.ForAsync(server, tournament, [person, null], botWins ? [1, 0] : [0, 1]);

        var first = await RoomReports.SettleAsync(server, report);
        // The same report may be delivered twice. The repeat must be accepted as taken, yet the
        // balances below allow for just one payment.
        var repeat = await RoomReports.SettleAsync(server, report);
        var check = await server.OperatorAsync("check-ledger", []);

        Assert.True(first.IsTaken && repeat.IsTaken);
        Assert.Equal(personAfter, await server.BalanceAsync(person));
        var t = await server.WithDbAsync(d => d.Tournaments.AsNoTracking().SingleAsync(x => x.Id == tournament));
        // Only the person joined over HTTP, so a count of 2 shows that settling seated the bot
        // too. An escrow of 0 means that the whole pot was paid out.
        Assert.Equal(("over", 0, 2), (t.Status, t.Escrow, t.Joined));
        Assert.Equal(houseAfter, await server.WithDbAsync(LedgerCheck.HouseBalanceAsync));
        Assert.Equal(0, check.Exit);
        Assert.Contains($"House balance: {houseAfter}.", check.Output);
        // A bot's win is stored with no winner id. SingleAsync also throws if the repeated report
        // had written a second record.
        Assert.Equal(botWins ? null : person.Id, await server.WithDbAsync(d => d.GameRecords.AsNoTracking().Select(g => g.WinnerId).SingleAsync()));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_report_that_disagrees_with_the_tournament_moves_nothing(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(3);
        var tournament = await server.CreateTournamentAsync(players[0], 100);
        Assert.Equal("true", (await server.JoinAsync(players[0], tournament)).Message);
        var good = await RoomReports.ForAsync(server, tournament, [players[0], players[1]], [1, 0]);

        // Each variant breaks one thing: a fee of 200 against 100, one seat placed twice, a seed
        // that no longer fits its hash, a third seat repeating the first player's account, and an
        // unknown room.
        var outcomes = new[]
        {
            await RoomReports.SettleAsync(server, good with { Fee = 200 }),
            await RoomReports.SettleAsync(server, good with { Places = [0, 0] }),
            await RoomReports.SettleAsync(server, good with { Seed = "00000000000000ff" }),
            await RoomReports.SettleAsync(server, good with { Seats = [.. good.Seats, good.Seats[0] with { SeatId = "3" }], Places = [1, 0, 2] }),
            await RoomReports.SettleAsync(server, good with { RoomName = "no such room" }),
        };

        Assert.All(outcomes, o => Assert.False(o.IsTaken));
        // The first player is still down the 100 paid at the join, since a refused report neither
        // pays out nor refunds. The tournament stays open.
        Assert.Equal(19900, await server.BalanceAsync(players[0]));
        Assert.Equal(20000, await server.BalanceAsync(players[1]));
        Assert.Equal("open", await server.WithDbAsync(d => d.Tournaments.Where(t => t.Id == tournament).Select(t => t.Status).SingleAsync()));
        Assert.Equal(0, await server.WithDbAsync(d => d.GameRecords.CountAsync()));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_game_won_by_a_seat_that_never_paid_is_void_and_every_fee_goes_back(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(3);
        var tournament = await server.CreateTournamentAsync(players[0], 100, players: 4);
        foreach (var p in players[..2])
            Assert.Equal("true", (await server.JoinAsync(p, tournament)).Message);
        // The first place, players[2], never joined the tournament.
        var report = await RoomReports.ForAsync(server, tournament, [players[0], players[1], players[2], null], [2, 0, 1, 3]);

        // The report is taken even though its winner never paid: the game is over, but it is
        // voided instead of paid out.
        var outcome = await RoomReports.SettleAsync(server, report);
        // The unpaid winner then claims the prize through the client endpoint. This must come
        // after the settlement, to show that the voided game cannot be claimed.
        var claim = await server.PostAsync("tournamentOver", new { amount = 1, tournamentId = tournament, userId = players[2].Id, winner = new { amount = 1, status = "win", winner_id = players[2].Id } }, players[2].Token);

        Assert.True(outcome.IsTaken);
        Assert.Equal(HttpStatusCode.Conflict, claim.Status);
        // Both payers have their 100 back, and the third player, who paid nothing, gained nothing.
        foreach (var p in players)
            Assert.Equal(20000, await server.BalanceAsync(p));
        var t = await server.WithDbAsync(d => d.Tournaments.AsNoTracking().SingleAsync(x => x.Id == tournament));
        Assert.Equal(("over", 0, (string?)null), (t.Status, t.Escrow, t.WinnerId));
        // The void covers the bot seat as well: neither a stake nor a share of the pot is left on
        // the house's balance.
        Assert.Equal(0, await server.WithDbAsync(LedgerCheck.HouseBalanceAsync));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
        // A void game still leaves one record, though the tournament has no winner.
        Assert.Equal(1, await server.WithDbAsync(d => d.GameRecords.CountAsync()));
    }
}
