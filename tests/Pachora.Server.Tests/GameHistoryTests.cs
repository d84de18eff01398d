/*
 * Plays games to a settled result on a test server, then reads them back over HTTP as the players
 * who sat in them, as a stranger and without a session. PlayAsync produces a finished game, and
 * HistoryAsync and RecordAsync ask for the list and for one game. One test strips the stored rows
 * down to an older shape and lets GameSeatsUpgrade rebuild them. The expected coins follow from a
 * fee of 100 a seat and a commission of 10%.
 */
using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Pachora.Server.Tests;

/// <summary>A player's kept online games: "getGameHistory" and "getGameRecord", for the players who sat in them only.</summary>
public sealed class GameHistoryTests
{
    /// <summary>
    /// A null seat is a bot. The places array lists seat indexes in finishing order, so [1, 0]
    /// means that seat 1 won and seat 0 came second. Returns the tournament's id once its result
    /// has been taken.
    /// </summary>
    private static async Task<string> PlayAsync(LiveServer server, Player?[] seats, int[] places, ulong seed)
    {
        // A bot cannot create a tournament, so the first person does; at least one seat must hold
        // a person or First throws.
        var tournament = await server.CreateTournamentAsync(seats.First(p => p is not null)!, 100, players: seats.Length);
        foreach (var p in seats.OfType<Player>())
            Assert.Equal("true", (await server.JoinAsync(p, tournament)).Message);
        var report = await RoomReports.ForAsync(server, tournament, seats, places, seed);
        Assert.True((await RoomReports.SettleAsync(server, report)).IsTaken);
        return tournament;
    }

    /// <summary>
    /// The page number counts from 0.
    /// </summary>
    private static Task<Reply> HistoryAsync(LiveServer server, Player p, int page = 0, int pageSize = 20) =>
        server.PostAsync("getGameHistory", new { userId = p.Id, page, pageSize }, p.Token);

    private static Task<Reply> RecordAsync(LiveServer server, Player p, string tournamentId) =>
        server.PostAsync("getGameRecord", new { userId = p.Id, tournamentId }, p.Token);

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_game_is_in_both_players_histories_with_their_coins_and_hidden_from_anyone_else(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(3);
        var tournament = await PlayAsync(server, [players[0], players[1]], [1, 0], seed: 777);

        var first = (await HistoryAsync(server, players[0])).Json.GetProperty("games");
        var second = (await HistoryAsync(server, players[1])).Json.GetProperty("games");
        var third = await HistoryAsync(server, players[2]);
        var record = await RecordAsync(server, players[0], tournament);
        var outsider = await RecordAsync(server, players[2], tournament);
        // A well-formed id that belongs to no game, so the refusal comes from the lookup and not
        // from the format check.
        var unknown = await RecordAsync(server, players[2], "0123456789abcdef01234567");

        Assert.Equal(tournament, first[0].GetProperty("tournamentId").GetString());
        Assert.Equal(tournament, second[0].GetProperty("tournamentId").GetString());
        // The pot of 200 less 10% commission is 180: the winner is 80 up, the other 100 down.
        Assert.Equal((2, -100), (first[0].GetProperty("place").GetInt32(), first[0].GetProperty("coins").GetInt32()));
        Assert.Equal((1, 80), (second[0].GetProperty("place").GetInt32(), second[0].GetProperty("coins").GetInt32()));
        // Seats are listed in table order, not finishing order: seat 0 comes first although it
        // lost.
        Assert.Equal(["person", "person"], first[0].GetProperty("seats").EnumerateArray().Select(s => s.GetProperty("kind").GetString()));
        Assert.Equal([true, false], first[0].GetProperty("seats").EnumerateArray().Select(s => s.GetProperty("you").GetBoolean()));
        // A player without games gets an empty list, not an error.
        Assert.Equal(0, third.Json.GetProperty("games").GetArrayLength());

        Assert.Equal(HttpStatusCode.OK, record.Status);
        // The seed is given as 16 hex digits with leading zeros: 777 is 0x309, so the text is
        // 0000000000000309.
        Assert.Equal(777UL.ToString("x16", System.Globalization.CultureInfo.InvariantCulture), record.Json.GetProperty("seed").GetString());
        // A SHA-256 hash is 32 bytes, which makes 64 hex digits.
        Assert.Equal(64, record.Json.GetProperty("seedSha256").GetString()!.Length);
        Assert.Equal(["roll 0 6", "move 0 1 6"], record.Json.GetProperty("log").EnumerateArray().Select(l => l.GetString()));
        // The record keeps the finishing order as it was reported, seat indexes and not place
        // numbers.
        Assert.Equal([1, 0], record.Json.GetProperty("places").EnumerateArray().Select(p => p.GetInt32()));
        Assert.Equal(180, record.Json.GetProperty("prize").GetInt32());
        // Not sitting in a game and a game that does not exist look the same.
        Assert.Equal((HttpStatusCode.NotFound, unknown.Text), (outsider.Status, outsider.Text));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_history_is_newest_first_in_pages_and_shows_the_bots(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(2);
        var older = await PlayAsync(server, [players[0], null], [0, 1], seed: 1);
        // Moving the clock gives the games different times, so newest first has only one right
        // answer.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        var newer = await PlayAsync(server, [players[0], players[1]], [0, 1], seed: 2);
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        var newest = await PlayAsync(server, [null, players[0], null, players[1]], [3, 1, 0, 2], seed: 3);

        var pages = new List<JsonElement>();
        // Three games in pages of two give 2, 1 and 0 games; the third request asks past the end
        // and must still answer.
        for (var page = 0; page < 3; page++)
            pages.Add((await HistoryAsync(server, players[0], page, pageSize: 2)).Json);

        string[] Ids(JsonElement p) => [.. p.GetProperty("games").EnumerateArray().Select(g => g.GetProperty("tournamentId").GetString()!)];
        Assert.Equal([newest, newer], Ids(pages[0]));
        Assert.Equal([older], Ids(pages[1]));
        Assert.Empty(Ids(pages[2]));
        // Only the first page has something after it; the short page and the empty one both say
        // there is no more.
        Assert.Equal([true, false, false], pages.Select(p => p.GetProperty("more").GetBoolean()));
        var four = pages[0].GetProperty("games")[0];
        Assert.Equal(["bot", "person", "bot", "person"], four.GetProperty("seats").EnumerateArray().Select(s => s.GetProperty("kind").GetString()));
        // The finishing order [3, 1, 0, 2] turned into a place for each seat: seat 0 is third,
        // seat 1 second, seat 2 fourth and seat 3 first.
        Assert.Equal([3, 2, 4, 1], four.GetProperty("seats").EnumerateArray().Select(s => s.GetProperty("place").GetInt32()));
        // players[1] won the four-seat game: the pot of 400 less 10% is 360.
        Assert.Equal(260, (await HistoryAsync(server, players[1])).Json.GetProperty("games")[0].GetProperty("coins").GetInt32());
        // Page 1 in pages of two starts at the third newest game, the one against a bot. The bot's
        // seat counts in the pot too: 200 less 10% is 180, less the fee of 100 is 80.
        var withBot = (await HistoryAsync(server, players[0], 1, 2)).Json.GetProperty("games")[0];
        Assert.Equal((1, 80), (withBot.GetProperty("place").GetInt32(), withBot.GetProperty("coins").GetInt32()));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Games_kept_before_their_seats_were_get_them_once_from_their_records(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var players = await server.NewPlayersWithBonusAsync(3);
        var won = await PlayAsync(server, [players[0], players[1]], [0, 1], seed: 11);
        // A void game: its first place never paid, so every fee went back.
        var tournament = await server.CreateTournamentAsync(players[0], 100);
        Assert.Equal("true", (await server.JoinAsync(players[0], tournament)).Message);
        // players[2] sits in the report and comes first but never joined, so no fee of theirs is
        // in the pot and the game is voided.
        Assert.True((await RoomReports.SettleAsync(server, await RoomReports.ForAsync(server, tournament, [players[0], players[2]], [1, 0], 12))).IsTaken);
        // As an older build kept them: no seats, and none of the record's newer fields.
        await server.WithDbAsync(async d =>
        {
            await d.Database.ExecuteSqlRawAsync("DELETE FROM \"GameSeats\"");
            foreach (var g in await d.GameRecords.ToListAsync())
                g.Log = "start Classic seats 1,2 first 0\n" + g.Log;
            // The changed logs are saved before the raw UPDATE, which works on the table directly
            // and does not touch the loaded entities.
            await d.SaveChangesAsync();
            await d.Database.ExecuteSqlRawAsync("UPDATE \"GameRecords\" SET \"Mode\" = '', \"EntryFee\" = 0, \"Prize\" = 0");
            // With the upgrade's row in Upgrades gone, the upgrade no longer counts as done and
            // will run again.
            return await d.Database.ExecuteSqlRawAsync($"DELETE FROM \"Upgrades\" WHERE \"Name\" = '{Rooms.GameSeatsUpgrade.Name}'");
        });
        // The history is read from the seats, so without them the games are missing even though
        // their records remain.
        Assert.Equal(0, (await HistoryAsync(server, players[0])).Json.GetProperty("games").GetArrayLength());

        await using (var scope = server.Services.CreateAsyncScope())
        {
            var sp = scope.ServiceProvider;
            await Rooms.GameSeatsUpgrade.RunAsync(sp.GetRequiredService<Storage.ServerDb>(), sp.GetRequiredService<Storage.WriteGate>(), TimeProvider.System);
            // The second run must find the work done and add nothing; the seat count at the end
            // shows it.
            await Rooms.GameSeatsUpgrade.RunAsync(sp.GetRequiredService<Storage.ServerDb>(), sp.GetRequiredService<Storage.WriteGate>(), TimeProvider.System);
        }
        // ToDictionary throws on a repeated key, so a game listed twice would fail here.
        var games = (await HistoryAsync(server, players[0])).Json.GetProperty("games").EnumerateArray()
            .ToDictionary(g => g.GetProperty("tournamentId").GetString()!);

        Assert.Equal(2, games.Count);
        // The mode was blanked above, so Classic can only have come back from the log's start
        // line.
        Assert.Equal((1, 80, "Classic", false), (games[won].GetProperty("place").GetInt32(), games[won].GetProperty("coins").GetInt32(), games[won].GetProperty("mode").GetString(), games[won].GetProperty("voided").GetBoolean()));
        // The void game keeps the reported place, second, but moves no coins because the fee was
        // returned.
        Assert.Equal((2, 0, true), (games[tournament].GetProperty("place").GetInt32(), games[tournament].GetProperty("coins").GetInt32(), games[tournament].GetProperty("voided").GetBoolean()));
        Assert.Equal(-100, (await HistoryAsync(server, players[1])).Json.GetProperty("games")[0].GetProperty("coins").GetInt32());
        Assert.Equal(180, (await RecordAsync(server, players[1], won)).Json.GetProperty("prize").GetInt32());
        // Two games of two seats make 4 rows; a second run that repeated the work would have made
        // more.
        Assert.Equal(4, await server.WithDbAsync(d => d.GameSeats.CountAsync()));
    }

    /// <summary>
    /// Each row holds the endpoint, the body, the expected status and a text the message must
    /// contain. ME stands for the id of the player who is signed in. The page numbers -1 and 100001
    /// and the page sizes 0 and 51 are refused.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> BadRequests => new()
    {
        { "getGameHistory", """{"userId":"ME","page":-1,"pageSize":20}""", HttpStatusCode.BadRequest, "page" },
        { "getGameHistory", """{"userId":"ME","page":100001,"pageSize":20}""", HttpStatusCode.BadRequest, "page" },
        { "getGameHistory", """{"userId":"ME","page":0,"pageSize":0}""", HttpStatusCode.BadRequest, "pageSize" },
        { "getGameHistory", """{"userId":"ME","page":0,"pageSize":51}""", HttpStatusCode.BadRequest, "pageSize" },
        { "getGameHistory", """{"userId":"0123456789abcdef01234567","page":0}""", HttpStatusCode.Forbidden, "another player" },
        { "getGameRecord", """{"userId":"ME","tournamentId":"x' OR 1=1 --"}""", HttpStatusCode.BadRequest, "tournamentId" },
        { "getGameRecord", """{"userId":"ME"}""", HttpStatusCode.BadRequest, "tournamentId" },
        { "getGameRecord", """{"userId":"0123456789abcdef01234567","tournamentId":"0123456789abcdef01234567"}""", HttpStatusCode.Forbidden, "another player" },
    };

    [Theory, MemberData(nameof(BadRequests))]
    public async Task Bad_input_is_refused_naming_the_field(string endpoint, string body, HttpStatusCode status, string named)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();

        // The body is sent as raw text, so missing fields and odd values reach the server exactly
        // as written in the table.
        var reply = await server.PostRawAsync(endpoint, body.Replace("ME", player.Id, StringComparison.Ordinal), player.Token);

        Assert.Equal(status, reply.Status);
        Assert.Contains(named, reply.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_session_neither_answers()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var players = await server.NewPlayersWithBonusAsync(2);
        var tournament = await PlayAsync(server, [players[0], players[1]], [0, 1], seed: 5);

        // No token is passed. The game exists and the ids are right, so the missing session is the
        // only reason left to refuse.
        var history = await server.PostAsync("getGameHistory", new { userId = players[0].Id, page = 0 });
        var record = await server.PostAsync("getGameRecord", new { userId = players[0].Id, tournamentId = tournament });

        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (history.Status, record.Status));
    }
}
