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
        var player = await server.NewGuestWithBonusAsync();
        await server.CreateTournamentAsync(player, 100);

        var reply = await server.PostRawAsync(endpoint, body.Replace("{me}", player.Id, StringComparison.Ordinal), player.Token);

        Assert.Equal(status, reply.Status);
        Assert.Contains(says, reply.Message);
        Assert.Equal(20000, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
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
