/*
 * Starts a live game server and calls it over HTTP as a separate room service would, through
 * HttpAccountDirectory for accounts and HttpGameResults for finished games. The clients differ
 * only in the key header that Client puts on them, so a different answer comes from the key. The
 * first test needs its order: players join a tournament, a report is built for it, the forged
 * report goes in before the true one, and balances are read after each.
 */
using Pachora.Rooms;

namespace Pachora.Server.Tests;

/// <summary>The game server's two calls for a room service that runs on its own, behind the shared key.</summary>
public sealed class RoomServiceCallTests
{
    private const string Key = "a-service-key-of-more-than-32-characters";

    private static HttpClient Client(LiveServer server, string key)
    {
        var http = new HttpClient { BaseAddress = server.BaseAddress };
        http.DefaultRequestHeaders.Add(HttpAccountDirectory.KeyHeader, key);
        return http;
    }

    [Fact]
    public async Task A_room_service_with_the_key_learns_accounts_and_reports_results_and_one_without_it_is_refused()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Rooms:ServiceKey=" + Key);
        var players = await server.NewPlayersWithBonusAsync(2);
        var tournament = await server.CreateTournamentAsync(players[0], 100);
        foreach (var p in players)
            Assert.Equal("true", (await server.JoinAsync(p, tournament)).Message);
        using var keyed = Client(server, Key);
        // Same length as the real key and different only in its last character, so a near miss
        // must fail too.
        using var wrong = Client(server, Key[..^1] + "!");
        var report = await RoomReports.ForAsync(server, tournament, players, [0, 1]);

        var found = await new HttpAccountDirectory(keyed).FindAsync(players[1].Token, TestContext.Current.CancellationToken);
        var unknown = await new HttpAccountDirectory(keyed).FindAsync("not-a-token", TestContext.Current.CancellationToken);
        var refused = await new HttpAccountDirectory(wrong).FindAsync(players[1].Token, TestContext.Current.CancellationToken);
        // The places are swapped: had this been accepted, players[1] would have been the winner.
        var forgedReport = await new HttpGameResults(wrong).ReportAsync(report with { Places = [1, 0] }, TestContext.Current.CancellationToken);
        var balanceAfterForgery = await server.BalanceAsync(players[1]);
        var taken = await new HttpGameResults(keyed).ReportAsync(report, TestContext.Current.CancellationToken);

        Assert.Equal(players[1].Id, found?.UserId);
        Assert.Null(unknown);
        Assert.Null(refused);
        Assert.False(forgedReport);
        // 20000 less the entry fee of 100: the forged report paid nothing.
        Assert.Equal(19900, balanceAfterForgery);
        Assert.True(taken);
        // Seat 0 came first in the true report, so players[0] gets 180 of the 200 paid in.
        Assert.Equal(20000 - 100 + 180, await server.BalanceAsync(players[0]));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(Key, StringComparison.Ordinal) || l.Contains(players[1].Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_key_the_game_server_has_no_service_calls()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        using var http = Client(server, Key);
        var player = await server.NewGuestAsync();

        // The player's token is a real one and the header is sent, so the null comes from the
        // server having no key set.
        Assert.Null(await new HttpAccountDirectory(http).FindAsync(player.Token, TestContext.Current.CancellationToken));
    }
}
