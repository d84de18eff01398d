/*
 * Sends broken, mistyped, oversized and control-character bodies to a live server and checks the
 * status, the error text and that stored data stayed put. Two tables feed the refusals: Cases
 * starts a server for each row, while ControlTexts is looped over against one server per database.
 * The marker {me} in a body is swapped for the id of the player made for the test, which exists
 * only once the server runs. Balance checks compare with the 20000 coins that
 * NewPlayerWithBonusAsync leaves, and LedgerCheck.RunAsync must return nothing. The remaining
 * tests hold the accepted side, names in many scripts, and what the operator sees of old rows.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Operator;

namespace Pachora.Server.Tests;

/// <summary>Bodies that cannot be read get a clear JSON error and change nothing.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Each row gives the endpoint, the raw body, the expected status and a text the message must
    /// contain. Bodies are plain strings because a serializer could not produce the truncated JSON.
    /// A row that expects a field's name shows that the body parsed and one field was wrong:
    /// 99999999999 is above the int limit of 2147483647, so "credit" is named. The credit of -500
    /// does fit an int, so it is read and then refused with 409, not 400.
    /// </summary>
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

    /// <summary>
    /// A new server per row keeps one row's effect, should a refusal fail, from showing up in
    /// another row's balance.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public async Task An_unreadable_or_wrong_body_gets_a_clear_error_and_changes_nothing(string endpoint, string body, HttpStatusCode status, string says)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();
        // Creating a tournament costs its creator nothing, so the balance is still 20000 when the
        // body is sent.
        await server.CreateTournamentAsync(player, 100);

        // The raw post sends the text as it is, with no serializer to repair it. Rows without {me}
        // pass through Replace unchanged, and the player's token goes with every row, so a missing
        // session is not what gets refused.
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
        // These bodies are built here and not in a static table because they need the id of a
        // tournament that exists. The first three alter that id or replace it, by a suffix, 300
        // letters or upper case, and must find nothing: the id has to match exactly. The last two
        // keep the right id, so it is user_data that gets them a 400.
        var cases = new (string Body, HttpStatusCode Status, string Says)[]
        {
            ($"{{\"tournamentId\": \"{tournament}' OR 1=1 --\", \"userId\": \"{player.Id}\", \"entryfee\": 100}}", HttpStatusCode.NotFound, "tournament not found"),
            ($"{{\"tournamentId\": \"{new string('a', 300)}\", \"userId\": \"{player.Id}\", \"entryfee\": 100}}", HttpStatusCode.NotFound, "tournament not found"),
            ($"{{\"tournamentId\": \"{tournament.ToUpperInvariant()}\", \"userId\": \"{player.Id}\", \"entryfee\": 100}}", HttpStatusCode.NotFound, "tournament not found"),
            ($"{{\"tournamentId\": \"{tournament}\", \"userId\": \"{player.Id}\", \"user_data\": {{\"mode\": \"{new string('9', 40)}\", \"type\": \"0\"}}, \"entryfee\": 100}}", HttpStatusCode.BadRequest, "user_data"),
            ($"{{\"tournamentId\": \"{tournament}\", \"userId\": \"{player.Id}\", \"user_data\": {{\"mode\": \"0\", \"type\": \"7\"}}, \"entryfee\": 100}}", HttpStatusCode.BadRequest, "user_data"),
        };

        // The cases share one server and one player, so each also runs after the refusals before
        // it.
        foreach (var (body, status, says) in cases)
        {
            var reply = await server.PostRawAsync("joinTournament", body, player.Token);
            // Status and text are tested in one assertion so that a failure names its case. The
            // body is cut to 80 characters, and Math.Min keeps the range valid for a shorter one.
            Assert.True(reply.Status == status && reply.Message.Contains(says, StringComparison.Ordinal), $"{body[..Math.Min(body.Length, 80)]}: {(int)reply.Status} {reply.Message}");
        }
        // Forty characters that name no tournament: the result must be an ordinary 404 on
        // PostgreSQL as well as on SQLite.
        var over = await server.PostAsync("tournamentOver", new { amount = 1, tournamentId = new string('f', 40), userId = player.Id, winner = new { amount = 1, status = "win", winner_id = player.Id } }, player.Token);
        Assert.Equal(HttpStatusCode.NotFound, over.Status);

        // None of the refused joins took the entry fee of 100.
        Assert.Equal(20000, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
        // The entry with no user_data at all is still taken: unset mode and type are what a failed lookup leaves.
        var joined = await server.PostAsync("joinTournament", new { tournamentId = tournament, userId = player.Id, entryfee = 100 }, player.Token);
        Assert.Equal("true", joined.Message);
        // 20000 less the entry fee of 100. The same player and tournament now work, so the
        // refusals above came from the bodies alone.
        Assert.Equal(19900, await server.BalanceAsync(player));
    }

    // Stored raw, such texts rewrote what the operator reads on a terminal, or hid a name; PostgreSQL refused a NUL with a server error.
    private static readonly (string Endpoint, string Body)[] ControlTexts =
    [
        ("requestForTransaction", """{"userId": "{me}", "paytm": "99999\u0000", "withdraw": 100}"""),
        ("requestForTransaction", """{"userId": "{me}", "paytm": "9999999999\u001b[2J\u001b[Hpaid", "withdraw": 100}"""),
        ("requestForTransaction", """{"userId": "{me}", "account": "12345678", "ifsc": "SBIN\r\n0001", "bankName": "SBI", "withdraw": 100}"""),
        ("requestForTransaction", """{"userId": "{me}", "account": "1234\u00005678", "ifsc": "SBIN0000001", "bankName": "SBI", "withdraw": 100}"""),
        ("requestForTransaction", """{"userId": "{me}", "account": "12345678", "ifsc": "SBIN0000001", "bankName": "SBI\u0007\u0008\u0008\u0008", "withdraw": 100}"""),
        ("requestForTransaction", """{"userId": "{me}", "paytm": "9999999999", "username": "\u202epaid", "withdraw": 100}"""),
        ("getTournamentById", """{"room_id": "room\u0000"}"""),
        ("createTournament", """{"room_id": "room\u0000", "mode": "0", "type": "0", "noOfPlayers": 2, "entryfee": 100}"""),
        ("updateUser", """{"AvatarIndex": "1", "username": "\u200b\u200b\u200b", "userId": "{me}"}"""),
        ("updateUser", """{"AvatarIndex": "1", "username": "Asha\u202eevil", "userId": "{me}"}"""),
        ("updateUser", """{"AvatarIndex": "1", "username": "Asha\u2028Admin", "userId": "{me}"}"""),
        ("createUser", """{"username": "\u200d\u200c", "mobile": "device-zero-width", "LoggedType": "guest", "deviceSecret": "0123456789abcdef0123456789abcdef"}"""),
        ("login", """{"mobile": "+919812345678\u0000", "password": "a password"}"""),
        ("sendOtp", """{"mobile": "98123\u000045678"}"""),
        ("getUserGameStat", """{"userId": "{me}", "type": ["0", "\u0000"]}"""),
    ];

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Text_with_control_or_format_characters_is_refused_naming_the_field_and_stores_nothing(string database)
    {
        await using var server = await LiveServer.StartAsync(database);
        // The name is given because the last checks expect it to be the one username stored.
        var player = await server.NewPlayerWithBonusAsync("Asha");

        foreach (var (endpoint, body) in ControlTexts)
        {
            var reply = await server.PostRawAsync(endpoint, body.Replace("{me}", player.Id, StringComparison.Ordinal), player.Token);
            // The phrase is shared by all these refusals, which tells them from a 400 given for
            // some other fault in the body.
            Assert.True(reply.Status == HttpStatusCode.BadRequest && reply.Message.Contains("control or format characters", StringComparison.Ordinal),
                $"{endpoint} {body}: {(int)reply.Status} {reply.Text}");
        }

        Assert.Equal(20000, await server.BalanceAsync(player));
        // The withdrawal rows would otherwise be well formed, so a count of zero shows that they
        // stopped before anything was saved.
        Assert.Equal(0, await server.WithDbAsync(d => d.Withdrawals.CountAsync()));
        Assert.Equal(0, await server.WithDbAsync(d => d.Tournaments.CountAsync()));
        // One list covers two risks: updateUser must not have renamed Asha, and createUser must
        // not have added a second account.
        Assert.Equal(["Asha"], await server.WithDbAsync(d => d.Accounts.Select(a => a.Username).ToListAsync()));
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
    }

    /// <summary>
    /// U+200D and U+200C are format characters like the refused U+202E, so the category alone
    /// cannot decide. Here they stand next to letters or emoji and must pass, while in ControlTexts
    /// a name made of nothing else is refused.
    /// </summary>
    [Theory]
    [InlineData("क्\u200Dषत्रिय")] // a Devanagari half form, made with a zero-width joiner
    [InlineData("ശ്രീകാന്ത്\u200C")] // Malayalam, ending in a zero-width non-joiner
    [InlineData("👩\u200D💻 Zoë")] // an emoji sequence joined by a zero-width joiner
    [InlineData("李小龍")]
    // 32 characters, as the name field takes them: the emoji is two UTF-16 units.
    [InlineData("क्षत्रियअर्जुनकुमारशर्मा वर्मा 😀")]
    public async Task Names_in_every_script_are_taken_joiners_inside_words_too(string name)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewGuestAsync();

        var reply = await server.PostAsync("updateUser", new { AvatarIndex = "1", username = name, userId = player.Id }, player.Token);
        // Logging in again reads the name back from the server, so the comparison covers what was
        // stored and not only the reply. It must be equal character for character, with no joiner
        // stripped.
        var login = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret });

        Assert.Equal("true", reply.Message);
        Assert.Equal(name, login.Get("username"));
    }

    // Rows written before such texts were refused may still hold them: the operator's terminal must show them, not obey them.
    [Fact]
    public async Task The_operator_reads_stored_control_characters_escaped()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewGuestAsync();
        // The row is added through the database context because requestForTransaction would refuse
        // these texts.
        await server.WithDbAsync(async d =>
        {
            d.Withdrawals.Add(new Storage.Withdrawal
            {
                Id = "0123456789abcdef01234567", AccountId = player.Id, Amount = 500, Status = "pending", AccountNumber = "1234\r\n\u001b[2J", Ifsc = "SBIN\u0000",
                BankName = "State\u202eBank\t", CreatedAt = DateTime.UtcNow,
            });
            return await d.SaveChangesAsync();
        });

        var listed = await server.OperatorAsync("list-withdrawals", []);

        // A raw line feed from the account number would split the one withdrawal into two lines
        // and fail here.
        var line = Assert.Single(listed.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // && binds before ||, so the tab is exempt from the control check alone. It is allowed
        // because it separates the columns.
        Assert.DoesNotContain(line, c => char.IsControl(c) && c != '\t' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
        Assert.Contains(@"1234\u000D\u000A\u001B[2J", line);
        Assert.Contains(@"SBIN\u0000", line);
        Assert.Contains(@"State\u202EBank\u0009", line);
        Assert.Equal(5, line.Split('\t').Length);
    }

    [Fact]
    public async Task A_huge_body_is_refused_before_it_is_read()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewGuestAsync();
        // A well-formed update for the right user, apart from an avatar index of 2 * 1024 * 1024 =
        // 2097152 characters, so size is the only ground for refusing it.
        var huge = "{\"AvatarIndex\": \"" + new string('A', 2 * 1024 * 1024) + "\", \"username\": \"x\", \"userId\": \"" + player.Id + "\"}";

        var reply = await server.PostRawAsync("updateUser", huge, player.Token);
        var login = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret });

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Contains("too large", reply.Message);
        // The login still gives the avatar index "2" and not the long text, so the update was not
        // applied.
        Assert.Equal("2", login.Get("AvatarIndex"));
    }
}
