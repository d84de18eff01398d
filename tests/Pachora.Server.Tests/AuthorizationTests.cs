/*
 * Checks the login guard of the protected endpoints from one table that pairs each endpoint with a
 * function building a valid body. The table is turned into theory cases of database and endpoint
 * name, and each test finds its row again by that name. One test sends the body with four kinds of
 * bad token and expects Unauthorized; the other sends a valid token with someone else's id and
 * expects Forbidden. Both then read balances to show that the refused calls had no effect.
 */
using System.Net;

namespace Pachora.Server.Tests;

/// <summary>Every endpoint behind the login refuses a request without a valid token, and one that names another player.</summary>
public sealed class AuthorizationTests
{
    /// <summary>Each protected endpoint with a valid body for the player <c>id</c>, and whether the body names a player.</summary>
    private static readonly (string Endpoint, Func<string, string, object?> Body, bool NamesPlayer)[] Protected =
    [
        ("logout", (id, t) => new { userID = id }, true),
        ("updateUser", (id, t) => new { AvatarIndex = "1", username = "Intruder", userId = id }, true),
        ("getUserBalance", (id, t) => new { user_id = id }, true),
        ("addBalanceToUser", (id, t) => new { user_id = id, transaction_type = 1, credit = 100, debit = 0 }, true),
        ("requestForTransaction", (id, t) => new { username = "x", bankName = (string?)null, account = (string?)null, ifsc = (string?)null, status = "pending", userId = id, paytm = "9999999999", parentId = "", withdraw = 10 }, true),
        ("getUserTransaction", (id, t) => new { user_id = id, from = "2026-03-04", to = "2026-03-04" }, true),
        ("getAllTransaction", (id, t) => new { userId = id }, true),
        ("getUserGameStat", (id, t) => new { userId = id, type = new[] { "0", "1" } }, true),
        ("initiatePaymentViaPaytm", (id, t) => new { amount = 100, transaction_type = 4, userId = id }, true),
        ("joinTournament", (id, t) => new { tournamentId = t, userId = id, user_data = new { mode = "0", type = "0" }, entryfee = 100 }, true),
        ("tournamentOver", (id, t) => new { amount = 1, tournamentId = t, userId = id, winner = new { amount = 1, status = "win", winner_id = id } }, true),
        ("createTournament", (id, t) => new { tournamentId = (string?)null, room_id = "r", mode = "0", type = "0", _id = (string?)null, noOfPlayers = 2, entryfee = 100, tournamentPrice = 200 }, false),
        ("getTournamentById", (id, t) => new { room_id = "r" }, false),
        ("getAllAnnouncement", (id, t) => null, false),
    ];

    public static TheoryData<string, string> Cases() => Table(p => true);

    /// <summary>
    /// Leaves out the endpoints whose body carries no player id, as there is nothing in them that
    /// could disagree with the token.
    /// </summary>
    public static TheoryData<string, string> NamingCases() => Table(p => p.NamesPlayer);

    /// <summary>
    /// Crosses the chosen rows with both databases, so the 14 endpoints give 28 cases and the 11
    /// that name a player give 22. Only strings go into the data; the body function stays in the
    /// table and is looked up by endpoint name, which must therefore be unique or Single throws.
    /// </summary>
    private static TheoryData<string, string> Table(Func<(string Endpoint, Func<string, string, object?> Body, bool NamesPlayer), bool> which)
    {
        var data = new TheoryData<string, string>();
        foreach (var db in new[] { Databases.Sqlite, Databases.Postgres })
            foreach (var p in Protected.Where(which))
                data.Add(db, p.Endpoint);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task A_missing_false_revoked_or_expired_token_is_refused_and_changes_nothing(string db, string endpoint)
    {
        // Skips the PostgreSQL cases when no connection is configured, before a server is started
        // for them.
        Assert.SkipWhen(db == Databases.Postgres && Databases.PostgresConnection is null, Databases.PostgresVariable + " is not set");
        await using var server = await LiveServer.StartAsync(db);
        var owner = await server.NewPlayerWithBonusAsync();
        var tournament = await server.CreateTournamentAsync(owner, 100);
        // The body is valid for the owner and his tournament, so a refusal comes from the token
        // and not from malformed input.
        var body = Protected.Single(p => p.Endpoint == endpoint).Body(owner.Id, tournament);
        // The logged-out and the expiring token belong to guests who are not named in the body.
        // Unauthorized is still expected, not Forbidden, so the token has to be judged before the
        // id is compared.
        var revoked = await server.NewGuestAsync();
        await server.PostAsync("logout", new { userID = revoked.Id }, revoked.Token);
        var expiring = await server.NewGuestAsync();

        var none = await server.PostAsync(endpoint, body);
        var forged = await server.PostAsync(endpoint, body, owner.Token[..^2] + "xx");
        var afterLogout = await server.PostAsync(endpoint, body, revoked.Token);
        // This must come after the other three requests, because moving the clock 31 days also
        // ages the owner's token.
        server.Clock.Advance(TimeSpan.FromDays(31));
        var expired = await server.PostAsync(endpoint, body, expiring.Token);

        Assert.All([none, forged, afterLogout, expired], r => Assert.Equal(HttpStatusCode.Unauthorized, r.Status));
        Assert.Contains("not logged in", none.Message);
        // The owner logs in again because a current token is needed to read the balance. It must
        // still be 20000, as creating the tournament cost nothing and the refused calls moved
        // nothing.
        var fresh = await server.PostAsync("login", new { mobile = owner.Mobile, deviceSecret = owner.DeviceSecret });
        Assert.Equal(20000, await server.BalanceAsync(owner with { Token = fresh.Get("token") }));
    }

    [Theory, MemberData(nameof(NamingCases))]
    public async Task A_body_that_names_another_player_is_refused_and_changes_nothing(string db, string endpoint)
    {
        Assert.SkipWhen(db == Databases.Postgres && Databases.PostgresConnection is null, Databases.PostgresVariable + " is not set");
        // Kept as a function for now, because the player and tournament ids it needs exist only
        // after the setup below.
        var body = Protected.Single(p => p.Endpoint == endpoint).Body;
        await using var server = await LiveServer.StartAsync(db);
        var victim = await server.NewPlayerWithBonusAsync();
        var attacker = await server.NewPlayerWithBonusAsync();
        var tournament = await server.CreateTournamentAsync(victim, 100);
        // Joining costs the entry fee of 100, which is why the victim is expected to hold 20000 -
        // 100 = 19900 afterwards.
        await server.JoinAsync(victim, tournament);

        // The token is valid but belongs to the other player, so only the id in the body can cause
        // the refusal.
        var reply = await server.PostAsync(endpoint, body(victim.Id, tournament), attacker.Token);

        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Contains("another player", reply.Message);
        Assert.Equal(19900, await server.BalanceAsync(victim));
        Assert.Equal(20000, await server.BalanceAsync(attacker));
        // Shows that the victim's session survived, which matters for the logout case, where
        // balances alone would not reveal that the call had worked.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("getUserBalance", new { user_id = victim.Id }, victim.Token)).Status);
    }
}
