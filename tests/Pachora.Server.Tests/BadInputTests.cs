using System.Net;
using Pachora.Server.Operator;

namespace Pachora.Server.Tests;

/// <summary>Bodies that cannot be read get a clear JSON error and change nothing.</summary>
public sealed class BadInputTests
{
    public static TheoryData<string, string, HttpStatusCode, string> Cases => new()
    {
        { "joinTournament", "{\"tournamentId\": ", HttpStatusCode.BadRequest, "invalid request" },
        { "joinTournament", "not json at all", HttpStatusCode.BadRequest, "invalid request" },
        { "joinTournament", "{\"tournamentId\": 5, \"userId\": \"{me}\"}", HttpStatusCode.BadRequest, "tournamentId" },
        { "joinTournament", "{\"userId\": \"{me}\"}", HttpStatusCode.BadRequest, "tournamentId" },
        { "joinTournament", "{\"tournamentId\": null, \"userId\": \"{me}\"}", HttpStatusCode.BadRequest, "invalid request" },
        { "addBalanceToUser", "{\"user_id\": \"{me}\", \"transaction_type\": 1, \"credit\": \"20000\", \"debit\": 0}", HttpStatusCode.BadRequest, "credit" },
        { "addBalanceToUser", "{\"user_id\": \"{me}\", \"transaction_type\": 1, \"credit\": 2.5, \"debit\": 0}", HttpStatusCode.BadRequest, "credit" },
        { "addBalanceToUser", "{\"user_id\": \"{me}\", \"transaction_type\": 1, \"credit\": 99999999999, \"debit\": 0}", HttpStatusCode.BadRequest, "credit" },
        { "addBalanceToUser", "{\"user_id\": \"{me}\", \"transaction_type\": 1, \"credit\": -500, \"debit\": 0}", HttpStatusCode.Conflict, "refused" },
        { "addBalanceToUser", "[1, 2, 3]", HttpStatusCode.BadRequest, "invalid request" },
        { "requestForTransaction", "{\"userId\": \"{me}\", \"paytm\": \"1\", \"withdraw\": -5}", HttpStatusCode.BadRequest, "withdraw" },
        { "requestForTransaction", "{\"userId\": \"{me}\", \"withdraw\": 5}", HttpStatusCode.BadRequest, "paytm" },
        { "initiatePaymentViaPaytm", "{\"amount\": 0, \"transaction_type\": 4, \"userId\": \"{me}\"}", HttpStatusCode.BadRequest, "amount" },
        { "getUserTransaction", "{\"user_id\": \"{me}\", \"from\": \"2026-13-01\", \"to\": \"2026-13-01\"}", HttpStatusCode.BadRequest, "yyyy-MM-dd" },
        { "getUserGameStat", "{\"userId\": \"{me}\", \"type\": [\"0\", \"9\"]}", HttpStatusCode.BadRequest, "type" },
        { "login", "{\"mobile\": 12345}", HttpStatusCode.BadRequest, "mobile" },
        { "noSuchEndpoint", "{}", HttpStatusCode.NotFound, "unknown endpoint" },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task An_unreadable_or_wrong_body_gets_a_clear_error_and_changes_nothing(string endpoint, string body, HttpStatusCode status, string says)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();
        await server.CreateTournamentAsync(player, 100);

        var reply = await server.PostRawAsync(endpoint, body.Replace("{me}", player.Id, StringComparison.Ordinal), player.Token);

        Assert.Equal(status, reply.Status);
        Assert.Contains(says, reply.Message);
        Assert.Equal(20000, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    // Texts that fit no stored column once made PostgreSQL fail the whole statement with a server error.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_malformed_tournament_id_or_entry_is_refused_on_either_database(string database)
    {
        await using var server = await LiveServer.StartAsync(database);
        var player = await server.NewPlayerWithBonusAsync();
        var tournament = await server.CreateTournamentAsync(player, 100);
        var cases = new (string Body, HttpStatusCode Status, string Says)[]
        {
            ($"{{\"tournamentId\": \"{tournament}' OR 1=1 --\", \"userId\": \"{player.Id}\"}}", HttpStatusCode.NotFound, "tournament not found"),
            ($"{{\"tournamentId\": \"{new string('a', 300)}\", \"userId\": \"{player.Id}\"}}", HttpStatusCode.NotFound, "tournament not found"),
            ($"{{\"tournamentId\": \"{tournament.ToUpperInvariant()}\", \"userId\": \"{player.Id}\"}}", HttpStatusCode.NotFound, "tournament not found"),
            ($"{{\"tournamentId\": \"{tournament}\", \"userId\": \"{player.Id}\", \"user_data\": {{\"mode\": \"{new string('9', 40)}\", \"type\": \"0\"}}}}", HttpStatusCode.BadRequest, "user_data"),
            ($"{{\"tournamentId\": \"{tournament}\", \"userId\": \"{player.Id}\", \"user_data\": {{\"mode\": \"0\", \"type\": \"7\"}}}}", HttpStatusCode.BadRequest, "user_data"),
        };

        foreach (var (body, status, says) in cases)
        {
            var reply = await server.PostRawAsync("joinTournament", body, player.Token);
            Assert.True(reply.Status == status && reply.Message.Contains(says, StringComparison.Ordinal), $"{body[..Math.Min(body.Length, 80)]}: {(int)reply.Status} {reply.Message}");
        }
        var over = await server.PostAsync("tournamentOver", new { amount = 1, tournamentId = new string('f', 40), userId = player.Id, winner = new { amount = 1, status = "win", winner_id = player.Id } }, player.Token);
        Assert.Equal(HttpStatusCode.NotFound, over.Status);

        Assert.Equal(20000, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
        // The entry with no user_data at all is still taken: unset mode and type are what a failed lookup leaves.
        var joined = await server.PostAsync("joinTournament", new { tournamentId = tournament, userId = player.Id }, player.Token);
        Assert.Equal("true", joined.Message);
        Assert.Equal(19900, await server.BalanceAsync(player));
    }

    [Fact]
    public async Task A_huge_body_is_refused_before_it_is_read()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewGuestAsync();
        var huge = "{\"AvatarIndex\": \"" + new string('A', 2 * 1024 * 1024) + "\", \"username\": \"x\", \"userId\": \"" + player.Id + "\"}";

        var reply = await server.PostRawAsync("updateUser", huge, player.Token);
        var login = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret });

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Contains("too large", reply.Message);
        Assert.Equal("2", login.Get("AvatarIndex"));
    }
}
