/*
 * Exercises the game server's accounts over HTTP: sign-up, login by password, device secret or
 * one-time code, sessions, devices, profile, referral codes and the welcome bonus. Each test
 * starts a LiveServer, posts JSON to it and judges the reply by status and message, and looks into
 * the database through WithDbAsync where a reply does not show the stored state. Tests that take a
 * db argument run once for each entry of Databases.All. Waiting is done by advancing server.Clock,
 * and the order of requests within a test matters, since a login can end or be refused by an
 * earlier session.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Accounts;

namespace Pachora.Server.Tests;

public sealed class AccountTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Automatic_login_needs_the_device_secret_that_the_sign_up_registered(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync("Asha");

        // Knowing the mobile alone must not be enough: this request carries no secret at all, the
        // next one a secret that was not registered.
        var guessed = await server.PostAsync("login", new { mobile = player.Mobile });
        var wrong = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = new string('x', 40) });
        var again = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret });

        // A successful login says exactly "true". The refusals are only checked not to contain it,
        // so their wording stays free.
        Assert.DoesNotContain("true", guessed.Message);
        Assert.DoesNotContain("true", wrong.Message);
        Assert.False(guessed.Json.TryGetProperty("token", out _));
        Assert.Equal("true", again.Message);
        Assert.Equal(player.Id, again.Get("_id"));
        Assert.Equal("Asha", again.Get("username"));
        Assert.Equal("guest", again.Get("LoggedType"));
        Assert.Equal("2", again.Get("AvatarIndex"));
        // The newer login ended the older session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("getUserBalance", new { user_id = player.Id }, player.Token)).Status);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_second_guest_sign_up_of_a_known_device_adds_no_device(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();
        var attackerSecret = new string('a', 48);

        // The mobile is the known device's, the secret is new. The login that follows shows that
        // the refused sign-up did not attach the new secret to the account either.
        var again = await server.PostAsync("createUser", new { username = "Thief", mobile = player.Mobile, LoggedType = "guest", deviceSecret = attackerSecret });
        var login = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = attackerSecret });

        Assert.Contains("already", again.Message);
        Assert.DoesNotContain("true", login.Message);
    }

    [Fact]
    public async Task Development_sign_in_tokens_go_to_callers_on_this_machine_only()
    {
        // Looks for an IPv4 address of this machine on an interface that is up. A request sent to
        // that address does not arrive as loopback, so the server sees it as coming from outside.
        var outside = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        if (outside is null) Assert.Skip("this machine has no address but loopback");
        // The server has to listen on all interfaces for the second address to reach it. Port 0
        // lets the system choose a free port, which is read back from BaseAddress.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--urls", "http://0.0.0.0:0", "--Facebook:DevelopmentTokens=true");
        var port = server.BaseAddress.Port;

        async Task<(System.Net.HttpStatusCode Status, string Text)> AskFrom(string host)
        {
            // A client of its own is needed because the host differs from call to call.
            using var client = new HttpClient { BaseAddress = new Uri($"http://{host}:{port}/") };
            using var reply = await client.PostAsync("devFacebookToken", new StringContent("""{"userId":"fb-300"}""", System.Text.Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }

        // The same server and the same body are used for both calls, so only the address they come
        // by can make the replies differ.
        var local = await AskFrom("127.0.0.1");
        var remote = await AskFrom(outside.ToString());

        Assert.Equal(System.Net.HttpStatusCode.OK, local.Status);
        Assert.Contains("accessToken", local.Text);
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, remote.Status);
        Assert.DoesNotContain("accessToken", remote.Text);
    }

    // Behind a TLS terminator or relay on this machine every caller is loopback: the stand-in handed anyone a token for any Facebook id.
    [Fact]
    public async Task The_development_facebook_stand_in_answers_only_when_a_setting_turns_it_on_and_never_to_a_forwarded_caller()
    {
        await using var off = await LiveServer.StartAsync(Databases.Sqlite);
        // Listing loopback as a proxy makes the server heed the forwarded header of a local
        // request; the test needs that to pose as a relayed caller.
        await using var on = await LiveServer.StartAsync(Databases.Sqlite, "--Facebook:DevelopmentTokens=true", "--TrustedProxies:0=127.0.0.1");
        async Task<Reply> Ask(LiveServer server, string? forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "devFacebookToken") { Content = new StringContent("""{"userId":"fb-300"}""", System.Text.Encoding.UTF8, "application/json") };
            // Without the header the request counts as a direct local one.
            if (forwardedFor is not null)
                request.Headers.Add("X-Forwarded-For", forwardedFor);
            return await server.SendAsync(request);
        }

        var byDefault = await Ask(off, null);
        var local = await Ask(on, null);
        var relayed = await Ask(on, "203.0.113.9");

        // Switched off, the endpoint answers NotFound; switched on, it answers a relayed caller
        // with Forbidden.
        Assert.Equal(HttpStatusCode.NotFound, byDefault.Status);
        Assert.DoesNotContain("accessToken", byDefault.Text);
        Assert.Equal(HttpStatusCode.OK, local.Status);
        Assert.Equal(HttpStatusCode.Forbidden, relayed.Status);
        Assert.DoesNotContain("accessToken", relayed.Text);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Facebook_sign_up_needs_a_token_of_that_user(string db)
    {
        await using var server = await LiveServer.StartAsync(db, "--Facebook:DevelopmentTokens=true");
        var token = (await server.PostAsync("devFacebookToken", new { userId = "fb-100" })).Get("accessToken");
        // This token is genuine but belongs to another user id, so it tests the match between
        // token and mobile, not only the token's validity.
        var otherToken = (await server.PostAsync("devFacebookToken", new { userId = "fb-200" })).Get("accessToken");
        var secret = new string('s', 44);
        var picture = TestPictures.PngBase64(92, 92);
        // The sign-ups differ in the access token alone; a null token stands for a client that
        // sends none.
        object SignUp(string? accessToken) => new { username = "Ravi", mobile = "fb-100", role = "user", LoggedType = "fb", status = "true", AvatarIndex = picture, deviceSecret = secret, accessToken };

        var none = await server.PostAsync("createUser", SignUp(null));
        var others = await server.PostAsync("createUser", SignUp(otherToken));
        var forged = await server.PostAsync("createUser", SignUp("dev.ZmItMTAw." + new string('0', 64)));
        // This comes after the three refusals on purpose: had one of them made the account, the
        // reply here would be "already" and not "Registered".
        var ok = await server.PostAsync("createUser", SignUp(token));
        var repeat = await server.PostAsync("createUser", SignUp(token));
        // Once registered, the device secret logs in without a Facebook token.
        var login = await server.PostAsync("login", new { mobile = "fb-100", deviceSecret = secret });

        Assert.All([none, others, forged], r => Assert.DoesNotContain("Registered", r.Message));
        Assert.Equal("Registered", ok.Message);
        Assert.Contains("already", repeat.Message);
        Assert.Equal("true", login.Message);
        Assert.Equal("fb", login.Get("LoggedType"));
        Assert.Equal(picture, login.Get("AvatarIndex"));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Password_login_refuses_while_another_session_is_live_and_allows_it_once_that_one_stops(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        // The password is handed over with a line end that is not part of it; the logins below
        // send it without.
        var added = await server.OperatorAsync("add-user", ["--mobile", "9876543210", "--name", "Meera"], "correct horse\n");
        Assert.Equal(0, added.Exit);

        var first = await server.PostAsync("login", new { mobile = "9876543210", password = "correct horse" });
        // The password is right, yet the login is refused because the first session was begun at
        // the same clock time and still counts as live.
        var second = await server.PostAsync("login", new { mobile = "9876543210", password = "correct horse" });
        // After 31 seconds without a request from the first session, that session no longer stands
        // in the way of a new login.
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        var later = await server.PostAsync("login", new { mobile = "9876543210", password = "correct horse" });

        Assert.Equal("true", first.Message);
        Assert.Equal("Meera", first.Get("username"));
        Assert.Contains("already login", second.Message);
        Assert.Equal("true", later.Message);
        // The later login also ended the first session, so its token is refused although nobody
        // logged out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("getUserBalance", new { user_id = first.Get("_id") }, first.Get("token"))).Status);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Wrong_passwords_lock_the_account_for_a_while(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        await server.OperatorAsync("add-user", ["--mobile", "9000000001", "--name", "Kiran"], "right password\n");

        // Each of the five tries gets the ordinary refusal; the lock shows only from the sixth try
        // on.
        for (var i = 0; i < 5; i++)
            Assert.Equal("Account Not Registered", (await server.PostAsync("login", new { mobile = "9000000001", password = "wrong password " + i })).Message);
        // Even the right password is refused during the lock, so a caller cannot learn from the
        // reply that it was right.
        var locked = await server.PostAsync("login", new { mobile = "9000000001", password = "right password" });
        // Six minutes are enough for the lock to run out by itself, with no operator's help.
        server.Clock.Advance(TimeSpan.FromMinutes(6));
        var unlocked = await server.PostAsync("login", new { mobile = "9000000001", password = "right password" });

        Assert.Contains("locked", locked.Message);
        Assert.Equal("true", unlocked.Message);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_weaker_stored_hash_is_upgraded_at_the_next_login(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        await server.OperatorAsync("add-user", ["--mobile", "9000000002", "--name", "Old"], "old password\n");
        // Makes a valid hash of the same password with SHA-256 and only 10,000 rounds, weaker than
        // what the server writes today.
        var weak = PasswordHasher.Hash("old password", HashAlgorithmName.SHA256, 10_000);
        // The number was added as ten digits but is stored with its country code, so the query
        // must use the long form. The update goes straight to the database, past the server's own
        // code.
        await server.WithDbAsync(d => d.Accounts.Where(a => a.Mobile == "+919000000002").ExecuteUpdateAsync(s => s.SetProperty(a => a.PasswordHash, weak)));

        // A hash can be renewed only here, since the login is the moment when the server holds the
        // plain password.
        var login = await server.PostAsync("login", new { mobile = "9000000002", password = "old password" });
        var stored = await server.WithDbAsync(d => d.Accounts.Where(a => a.Mobile == "+919000000002").Select(a => a.PasswordHash).FirstAsync());

        Assert.Equal("true", login.Message);
        Assert.StartsWith("pbkdf2-sha512$210000$", stored);
        // The new hash must still match the old password, and it must not ask for another upgrade,
        // or each login would write the row again.
        Assert.True(PasswordHasher.Verify("old password", stored!, out var needsUpgrade));
        Assert.False(needsUpgrade);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_one_time_code_signs_in_once_within_ten_minutes_and_five_tries(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        const string mobile = "+919812345678";

        Assert.Equal("true", (await server.PostAsync("sendOtp", new { mobile })).Message);
        var code = LastCode(server, mobile);
        // The guess is chosen to differ from the real code, even in the rare case that the code is
        // 000000. One wrong try must leave the code usable for the next request.
        var wrong = await server.PostAsync("login", new { mobile, otp = code == "000000" ? "111111" : "000000" });
        var right = await server.PostAsync("login", new { mobile, otp = code, username = "Dev" });
        // Lets the session just begun go stale, so that the replay is refused for the used code
        // and not for a live session.
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        var replayed = await server.PostAsync("login", new { mobile, otp = code });

        Assert.DoesNotContain("true", wrong.Message);
        Assert.Equal("true", right.Message);
        Assert.Equal("Dev", right.Get("username"));
        Assert.Equal("phone", right.Get("LoggedType"));
        Assert.DoesNotContain("true", replayed.Message);

        await server.PostAsync("sendOtp", new { mobile });
        var late = LastCode(server, mobile);
        // Eleven minutes is past the ten that a code is good for.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.DoesNotContain("true", (await server.PostAsync("login", new { mobile, otp = late })).Message);

        await server.PostAsync("sendOtp", new { mobile });
        var guessedAt = LastCode(server, mobile);
        // Five wrong tries use the code up; after them the right code is refused too, although its
        // time has not run out.
        for (var i = 0; i < 5; i++)
            await server.PostAsync("login", new { mobile, otp = guessedAt == "000000" ? "111111" : "000000" });
        Assert.DoesNotContain("true", (await server.PostAsync("login", new { mobile, otp = guessedAt })).Message);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Forgot_password_changes_it_only_with_a_valid_code_and_ends_the_sessions(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        const string mobile = "9123456789";
        await server.OperatorAsync("add-user", ["--mobile", mobile, "--name", "Lata"], "first password\n");
        var session = await server.PostAsync("login", new { mobile, password = "first password" });

        var withoutCode = await server.PostAsync("forgotPassword", new { mobile, password = "second password" });
        // No code has been sent to this number yet, so no value could be right here.
        var wrongCode = await server.PostAsync("forgotPassword", new { mobile, password = "second password", otp = "123456" });
        await server.PostAsync("sendOtp", new { mobile });
        // Only this request carries the code that was sent, and only this one changes the
        // password.
        var reset = await server.PostAsync("forgotPassword", new { mobile, password = "second password", otp = LastCode(server, mobile) });

        Assert.Contains("failed", withoutCode.Message);
        Assert.Contains("failed", wrongCode.Message);
        Assert.DoesNotContain("failed", reset.Message);
        // A session begun with the old password must not outlive the reset.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("getUserBalance", new { user_id = session.Get("_id") }, session.Get("token"))).Status);
        Assert.Equal("Account Not Registered", (await server.PostAsync("login", new { mobile, password = "first password" })).Message);
        // No time has passed since the first login, so this one succeeds only because the reset
        // ended that session; a live one would have refused it.
        Assert.Equal("true", (await server.PostAsync("login", new { mobile, password = "second password" })).Message);
    }

    [Fact]
    public async Task A_ten_digit_number_and_the_same_number_with_its_country_code_are_one_account()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        await server.PostAsync("sendOtp", new { mobile = "9988776655" });
        // The code was asked for with the short number and is used with the long one; the reset
        // below does it the other way round. Both work only if the two spellings lead to one
        // stored number.
        var byCode = await server.PostAsync("login", new { mobile = "+919988776655", otp = LastCode(server, "9988776655"), username = "Ira" });
        await server.PostAsync("sendOtp", new { mobile = "+919988776655" });
        var reset = await server.PostAsync("forgotPassword", new { mobile = "9988776655", password = "a long password", otp = LastCode(server, "9988776655") });
        // The login by code began a session, which has to go stale before a password login is let
        // in.
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        var typedShort = await server.PostAsync("login", new { mobile = "9988776655", password = "a long password" });

        Assert.Equal("true", byCode.Message);
        Assert.DoesNotContain("failed", reset.Message);
        Assert.Equal("true", typedShort.Message);
        // The account is the same one, and it shows the long form although the short one was
        // typed.
        Assert.Equal((byCode.Get("_id"), "+919988776655"), (typedShort.Get("_id"), typedShort.Get("mobile")));
        // A guest's key is never taken for a phone number, whatever it looks like.
        var guest = await server.PostAsync("createUser", new { username = "Ten", mobile = "1234567890", LoggedType = "guest", deviceSecret = new string('s', 40) });
        Assert.Equal("Registered", guest.Message);
        // The guest's ten digits come back as they were sent, with no country code put before
        // them.
        Assert.Equal("1234567890", (await server.PostAsync("login", new { mobile = "1234567890", deviceSecret = new string('s', 40) })).Get("mobile"));
    }

    // An intruder's device secret, registered with a stolen password, still logged in after the owner reset the password.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_password_reset_removes_every_device_and_a_player_lists_and_removes_its_own(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        const string mobile = "+919812300011";
        await server.OperatorAsync("add-user", ["--mobile", mobile, "--name", "Nila"], "first password\n");
        // Each login first moves the clock by 31 seconds, so that the session of the login before
        // it cannot cause a refusal.
        async Task<Reply> Login(object body)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(31));
            return await server.PostAsync("login", body);
        }
        const string owners = "the owner's own laptop 0123456789abcdef", intruders = "the intruder's machine 0123456789abcdef";
        // A password login that brings a device secret also registers that device; from then on
        // the secret alone is enough.
        Assert.Equal("true", (await Login(new { mobile, password = "first password", deviceSecret = owners })).Message);
        Assert.Equal("true", (await Login(new { mobile, password = "first password", deviceSecret = intruders })).Message);

        await server.PostAsync("sendOtp", new { mobile });
        var reset = await server.PostAsync("forgotPassword", new { mobile, password = "second password", otp = server.LastCode(mobile) });
        // These two send the secret without a password, so they succeed only if the device is
        // still registered.
        var intruder = await Login(new { mobile, deviceSecret = intruders });
        var ownerDevice = await Login(new { mobile, deviceSecret = owners });
        Assert.DoesNotContain("failed", reset.Message);
        // The reset cannot tell the two devices apart, so the owner's own is dropped as well and
        // has to sign in with the new password again.
        Assert.Equal(("Account Not Registered", "Account Not Registered"), (intruder.Message, ownerDevice.Message));

        // Signed in again on two devices: both are listed; one removed no longer logs in, the other still does.
        await Login(new { mobile, password = "second password", deviceSecret = owners });
        var session = await Login(new { mobile, password = "second password", deviceSecret = "a second device 0123456789abcdef0123" });
        var me = session.Get("_id");
        var devices = await server.PostAsync("getDevices", new { userId = me }, session.Get("token"));
        // The first entry is taken as the owner's laptop, which signed in before the second
        // device; the last two assertions depend on that order.
        var listed = devices.Json.EnumerateArray().ToList();
        var other = await server.NewGuestAsync();
        // The other player names itself correctly but gives a device id of this account. The reply
        // is NotFound, the same as for a device that is already gone.
        var notMine = await server.PostAsync("removeDevice", new { userId = other.Id, deviceId = listed[0].GetProperty("id").GetString() }, other.Token);
        var removed = await server.PostAsync("removeDevice", new { userId = me, deviceId = listed[0].GetProperty("id").GetString() }, session.Get("token"));
        // Removing a device twice is not a silent success: the second call finds nothing.
        var again = await server.PostAsync("removeDevice", new { userId = me, deviceId = listed[0].GetProperty("id").GetString() }, session.Get("token"));

        Assert.Equal(2, listed.Count);
        // Only the day is compared, since the logins above have moved the clock.
        Assert.All(listed, d => Assert.StartsWith("2026-03-04T", d.GetProperty("createdAt").GetString()));
        Assert.Equal(HttpStatusCode.NotFound, notMine.Status);
        Assert.Equal("true", removed.Message);
        Assert.Equal(HttpStatusCode.NotFound, again.Status);
        // The session still works after the removal, as it belongs to the second device, which is
        // the one left in the list.
        Assert.Single((await server.PostAsync("getDevices", new { userId = me }, session.Get("token"))).Json.EnumerateArray());
        Assert.Equal("Account Not Registered", (await Login(new { mobile, deviceSecret = owners })).Message);
        Assert.Equal("true", (await Login(new { mobile, deviceSecret = "a second device 0123456789abcdef0123" })).Message);
    }

    // Nineteen wrong passwords sent at once were all checked, and the account was not locked.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Parallel_wrong_passwords_are_counted_one_by_one_and_lock_the_account_at_the_limit(string db)
    {
        // Lets up to eight hashes run side by side, so the guesses really overlap and a count that
        // is read and written back without care would lose some.
        await using var server = await LiveServer.StartAsync(db, "--Limits:HashingConcurrency=8");
        await server.OperatorAsync("add-user", ["--mobile", "9812300012", "--name", "Ravi"], "the right password\n");

        // Nineteen guesses go out together. Five are checked and refused in the ordinary way, and
        // the other 14 must find the account locked, whatever order they arrive in.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 19).Select(i => server.PostAsync("login", new { mobile = "9812300012", password = "guess number " + i })));
        var right = await server.PostAsync("login", new { mobile = "9812300012", password = "the right password" });

        Assert.Equal(5, guesses.Count(r => r.Message == "Account Not Registered"));
        Assert.All(guesses.Where(r => r.Message != "Account Not Registered"), r => Assert.Contains("locked", r.Message));
        Assert.Contains("locked", right.Message);
        server.Clock.Advance(TimeSpan.FromMinutes(6));
        // The right password works again once the lock is over, so the 14 late guesses did not
        // stretch it beyond six minutes.
        Assert.Equal("true", (await server.PostAsync("login", new { mobile = "9812300012", password = "the right password" })).Message);
    }

    // Logins made at once each began a session of their own, and every login left a row behind for good.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task An_account_has_one_live_session_however_the_logins_arrive_and_keeps_few_ended_ones(string db)
    {
        // Sets the number of session rows an account may keep to five, far below the 22 logins
        // that follow.
        await using var server = await LiveServer.StartAsync(db, "--Limits:SessionsPerAccount=5");
        var player = await server.NewGuestAsync();

        // Twelve logins at once must each succeed, yet they must end one another's sessions so
        // that one remains. A login by device secret replaces a live session where a password
        // login would be refused.
        var logins = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret })));
        for (var i = 0; i < 10; i++)
            await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret });

        Assert.All(logins, r => Assert.Equal("true", r.Message));
        // A null RevokedAt marks a session that has not been ended, so this counts the live ones.
        Assert.Equal(1, await server.WithDbAsync(d => d.Sessions.CountAsync(s => s.AccountId == player.Id && s.RevokedAt == null)));
        // The live session counts towards the five, which leaves four ended ones; older rows are
        // gone.
        Assert.Equal(5, await server.WithDbAsync(d => d.Sessions.CountAsync(s => s.AccountId == player.Id)));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Logout_revokes_the_session_and_idle_sessions_expire(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var leaving = await server.NewGuestAsync();
        var idle = await server.NewGuestAsync();

        var logout = await server.PostAsync("logout", new { userID = leaving.Id }, leaving.Token);
        // The second player does not log out; its session ends only because 73 hours pass without
        // a request.
        server.Clock.Advance(TimeSpan.FromHours(73));

        Assert.Contains("logout", logout.Text);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("getUserBalance", new { user_id = leaving.Id }, leaving.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("getUserBalance", new { user_id = idle.Id }, idle.Token)).Status);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_profile_changes_only_with_a_valid_name_and_avatar(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();

        // Each of the first two requests has one good field and one bad: a blank name with a valid
        // avatar, then a valid name with an avatar that only begins like a picture.
        var empty = await server.PostAsync("updateUser", new { AvatarIndex = "1", username = "  ", userId = player.Id }, player.Token);
        var picture = await server.PostAsync("updateUser", new { AvatarIndex = "iVBORw0KGgo=", username = "New", userId = player.Id }, player.Token);
        var ok = await server.PostAsync("updateUser", new { AvatarIndex = "5", username = "Neha", userId = player.Id }, player.Token);
        // The new login reads the stored profile back. It shows the third request's values.
        var login = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret });

        Assert.Equal(HttpStatusCode.BadRequest, empty.Status);
        Assert.Equal(HttpStatusCode.BadRequest, picture.Status);
        Assert.Equal("true", ok.Message);
        Assert.Equal("Neha", login.Get("username"));
        Assert.Equal("5", login.Get("AvatarIndex"));
    }

    // A device that logged out must not log in by itself again; one that only ended its session still does.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Logout_with_the_device_secret_drops_that_device_and_only_that_one(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var leaving = await server.NewGuestAsync();
        var staying = await server.NewGuestAsync();
        var other = await server.NewGuestAsync();

        // Another account's logout that names this device's secret removes nothing of this account.
        var wrongSecret = await server.PostAsync("logout", new { userID = other.Id, deviceSecret = leaving.DeviceSecret }, other.Token);
        // This login succeeds because the other account's logout left the device alone. It also
        // replaces the session of leaving, so the logout below has to use the token from this
        // reply and not leaving.Token.
        var stillThere = await server.PostAsync("login", new { mobile = leaving.Mobile, deviceSecret = leaving.DeviceSecret });
        Assert.Equal(("logout", "true"), (wrongSecret.Message, stillThere.Message));

        var left = await server.PostAsync("logout", new { userID = leaving.Id, deviceSecret = leaving.DeviceSecret }, stillThere.Get("token"));
        // With no secret in the request only the session ends, and the device stays registered.
        var ended = await server.PostAsync("logout", new { userID = staying.Id }, staying.Token);

        Assert.Equal(("logout", "logout"), (left.Message, ended.Message));
        // The two logins differ only in whether the logout before them named the device.
        Assert.NotEqual("true", (await server.PostAsync("login", new { mobile = leaving.Mobile, deviceSecret = leaving.DeviceSecret })).Message);
        Assert.Equal("true", (await server.PostAsync("login", new { mobile = staying.Mobile, deviceSecret = staying.DeviceSecret })).Message);
    }

    // Any player may show a picture of their own; the server keeps only small pictures that really are pictures.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_profile_picture_is_kept_only_when_it_is_a_small_png_or_jpeg(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();
        var good = TestPictures.PngBase64(128, 96);
        var png = TestPictures.Png(40, 40);
        // Each case holds a name for the failure message, the avatar text and whether the server
        // should keep it. The sides 256 and 257 lie on either side of the limit. The last text is
        // valid Base64 of 131,076 characters, so its length and not its form has to be what is
        // refused.
        var cases = new (string Case, string Avatar, bool Kept)[]
        {
            ("a small PNG", good, true),
            ("the largest side kept", TestPictures.PngBase64(256, 256), true),
            ("a side too long", TestPictures.PngBase64(257, 20), false),
            ("a PNG signature alone", "iVBORw0KGgo=", false),
            ("a cut-off PNG", Convert.ToBase64String(png[..(png.Length / 2)]), false),
            ("text that is no picture", Convert.ToBase64String("GIF89a not a picture at all"u8.ToArray()), false),
            ("not Base64", "picture!", false),
            ("too many characters", new string('A', 128 * 1024 + 4), false),
        };
        foreach (var c in cases)
        {
            var reply = await server.PostAsync("updateUser", new { AvatarIndex = c.Avatar, username = "Neha", userId = player.Id }, player.Token);
            // Compares in both directions: a kept picture must answer OK, and a refused one must
            // not.
            Assert.True(c.Kept == (reply.Status == HttpStatusCode.OK), $"{c.Case}: {reply.Status} {reply.Text}");
        }
        var login = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret });
        // All cases used one player, so the stored picture is the last one accepted. The refused
        // cases came after it and must not have replaced it.
        Assert.Equal(TestPictures.PngBase64(256, 256), login.Get("AvatarIndex"));

        // A guest's sign-up may bring its picture too.
        var secret = new string('g', 44);
        var created = await server.PostAsync("createUser", new { username = "Pic", mobile = "device-pic", role = "user", LoggedType = "guest", status = "true", AvatarIndex = good, deviceSecret = secret });
        Assert.Equal("Registered", created.Message);
        // The picture comes back as the same text that was sent at sign-up.
        Assert.Equal(good, (await server.PostAsync("login", new { mobile = "device-pic", deviceSecret = secret })).Get("AvatarIndex"));
    }

    // Each spelling once made an account of its own, with a welcome bonus of its own.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task One_phone_number_is_one_account_with_one_welcome_bonus_however_it_is_spelled(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        const string number = "+919812300001";
        await server.PostAsync("sendOtp", new { mobile = number });
        var first = await server.PostAsync("login", new { mobile = number, otp = server.LastCode(number), username = "Uma" });
        // Claims the welcome bonus of 20,000 for the first time; the same request is repeated
        // below under each spelling.
        var bonus = await server.PostAsync("addBalanceToUser", new { user_id = first.Get("_id"), transaction_type = 1, credit = 20000, debit = 0 }, first.Get("token"));
        Assert.Equal("true", bonus.Message);

        // The spellings are the country code without a plus, a leading zero, a leading 00, a zero
        // after the country code, the bare ten digits, and spaces with a hyphen.
        foreach (var spelling in new[] { "919812300001", "09812300001", "00919812300001", "+9109812300001", "9812300001", "+91 98123-00001" })
        {
            // Each round logs in to the same account, so the session of the round before must have
            // gone stale.
            server.Clock.Advance(TimeSpan.FromSeconds(31));
            Assert.Equal("true", (await server.PostAsync("sendOtp", new { mobile = spelling })).Message);
            // The code is looked up under the full number although it was asked for under another
            // spelling. The name sent here is ignored, because the account exists and keeps the
            // name Uma.
            var login = await server.PostAsync("login", new { mobile = spelling, otp = server.LastCode(number), username = "Farm" });
            var again = await server.PostAsync("addBalanceToUser", new { user_id = login.Get("_id"), transaction_type = 1, credit = 20000, debit = 0 }, login.Get("token"));

            Assert.Equal((first.Get("_id"), number, "Uma"), (login.Get("_id"), login.Get("mobile"), login.Get("username")));
            // Conflict shows that the bonus was recognised as already claimed.
            Assert.Equal(HttpStatusCode.Conflict, again.Status);
        }
        Assert.Equal(1, await server.WithDbAsync(d => d.Accounts.CountAsync()));
        // Seven claims were made but only one was paid: the sum is 20,000 and not 140,000.
        Assert.Equal(20000, await server.WithDbAsync(d => d.Accounts.SumAsync(a => a.Balance)));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_welcome_bonus_goes_to_proven_phone_numbers_only(string db)
    {
        await using var server = await LiveServer.StartAsync(db, "--Facebook:DevelopmentTokens=true");
        // Sends the same claim for each of the three accounts, so only the kind of account can
        // decide the outcome.
        Task<Reply> Bonus(string id, string token) => server.PostAsync("addBalanceToUser", new { user_id = id, transaction_type = 1, credit = 20000, debit = 0 }, token);
        var guest = await server.NewGuestAsync();
        var fbToken = (await server.PostAsync("devFacebookToken", new { userId = "fb-777" })).Get("accessToken");
        var fbSecret = new string('f', 44);
        await server.PostAsync("createUser", new { username = "Fb", mobile = "fb-777", LoggedType = "fb", AvatarIndex = "1", deviceSecret = fbSecret, accessToken = fbToken });
        // This account has a checked Facebook id but no phone number, which is not enough for the
        // bonus.
        var fb = await server.PostAsync("login", new { mobile = "fb-777", deviceSecret = fbSecret });
        // A number that an operator added counts as proven, without any code being sent to it.
        await server.OperatorAsync("add-user", ["--mobile", "9812300008", "--name", "Op"], "operator password\n");
        var made = await server.PostAsync("login", new { mobile = "+919812300008", password = "operator password" });

        var toGuest = await Bonus(guest.Id, guest.Token);
        var toFacebook = await Bonus(fb.Get("_id"), fb.Get("token"));
        var toOperatorsAccount = await Bonus(made.Get("_id"), made.Get("token"));

        Assert.Equal(HttpStatusCode.Conflict, toGuest.Status);
        Assert.Contains("phone", toGuest.Message);
        Assert.Equal(HttpStatusCode.Conflict, toFacebook.Status);
        Assert.Equal("true", toOperatorsAccount.Message);
        // The refused claim must not have paid anything before it answered.
        Assert.Equal(0, await server.BalanceAsync(guest));
        // A guest still claims its daily reward.
        Assert.Equal("true", (await server.PostAsync("addBalanceToUser", new { user_id = guest.Id, transaction_type = 1, credit = 100, debit = 0 }, guest.Token)).Message);
    }

    // A guest sign-up that named a phone number took it: the owner could never sign in with a code, reset or be added.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_guest_key_never_takes_a_phone_number_and_its_sign_up_tells_nothing_of_the_number(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        await server.OperatorAsync("add-user", ["--mobile", "9812300003", "--name", "Owner"], "owner password\n");
        // The secret is built from the number, so each guest has its own and the login further
        // down can name it again.
        Task<Reply> SignUp(string mobile) => server.PostAsync("createUser", new { username = "Squat", mobile, LoggedType = "guest", deviceSecret = "squatter-secret-" + mobile + "-0123456789" });

        // The three keys are a free number, another free one in its short form, and a number that
        // has an account. All must get the same reply, or a sign-up would reveal which numbers are
        // registered.
        var onFree = await SignUp("+919812300002");
        var onFreeShort = await SignUp("9812300009");
        var onTaken = await SignUp("+919812300003");
        await server.PostAsync("sendOtp", new { mobile = "9812300002" });
        // The guest key with the same digits exists by now; the code login must still make a phone
        // account of its own and not sign in to the guest's.
        var owner = await server.PostAsync("login", new { mobile = "9812300002", otp = server.LastCode("+919812300002"), username = "Real" });
        await server.PostAsync("sendOtp", new { mobile = "9812300002" });
        var reset = await server.PostAsync("forgotPassword", new { mobile = "9812300002", password = "a new password", otp = server.LastCode("+919812300002") });
        // An exit code of 0 shows that the operator can add a number whose short form is already a
        // guest's key.
        var added = await server.OperatorAsync("add-user", ["--mobile", "9812300009", "--name", "Later"], "later password\n");
        // The same text is looked up as a guest key when a device secret comes with it, so the
        // guest reaches its own account and not the phone owner's.
        var squatter = await server.PostAsync("login", new { mobile = "+919812300002", deviceSecret = "squatter-secret-+919812300002-0123456789" });

        Assert.Equal(["Registered", "Registered", "Registered"], new[] { onFree.Message, onFreeShort.Message, onTaken.Message });
        Assert.Equal(("true", "phone", "Real"), (owner.Message, owner.Get("LoggedType"), owner.Get("username")));
        Assert.DoesNotContain("failed", reset.Message);
        Assert.Equal(0, added.Exit);
        Assert.Equal(("true", "guest", "Squat"), (squatter.Message, squatter.Get("LoggedType"), squatter.Get("username")));
        Assert.NotEqual(owner.Get("_id"), squatter.Get("_id"));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_referral_code_is_kept_once_and_only_when_it_is_another_players(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();
        var friend = await server.NewGuestAsync();
        var stranger = await server.NewGuestAsync();
        // Reads a player's own referral code from the database.
        Task<string> CodeOf(Player p) => server.WithDbAsync(d => d.Accounts.Where(a => a.Id == p.Id).Select(a => a.Code).FirstAsync());
        // The user id and the token belong to the same player here; the request that mixes two
        // players is written out below.
        Task<Reply> Set(Player p, string code) => server.PostAsync("setReferralCode", new { userId = p.Id, code }, p.Token);
        var friendCode = await CodeOf(friend);

        // The refusals come before the accepted code on purpose: once a code is stored, further
        // ones are refused for that reason alone.
        var own = await Set(player, await CodeOf(player));
        var unknown = await Set(player, "NOSUCH99");
        var empty = await Set(player, "  ");
        // The code is valid, but the token belongs to player while the request names stranger, so
        // the answer is Forbidden.
        var forSomeoneElse = await server.PostAsync("setReferralCode", new { userId = stranger.Id, code = friendCode }, player.Token);
        // Lower case and surrounding spaces are accepted, and the code is still stored in its
        // proper form.
        var accepted = await Set(player, " " + friendCode.ToLowerInvariant() + " ");
        // This is another player's valid code, refused only because one is stored already.
        var second = await Set(player, await CodeOf(stranger));

        Assert.Equal(HttpStatusCode.Conflict, own.Status);
        Assert.Contains("own", own.Message);
        Assert.Equal(HttpStatusCode.Conflict, unknown.Status);
        // A blank code is a malformed request and gets BadRequest, while an unknown or own code is
        // a Conflict.
        Assert.Equal(HttpStatusCode.BadRequest, empty.Status);
        Assert.Equal(HttpStatusCode.Forbidden, forSomeoneElse.Status);
        Assert.Equal("true", accepted.Message);
        Assert.Equal(HttpStatusCode.Conflict, second.Status);
        // ParentId holds the friend's referral code, not the account id, and the second code did
        // not replace it.
        Assert.Equal(friendCode, await server.WithDbAsync(d => d.Accounts.Where(a => a.Id == player.Id).Select(a => a.ParentId).FirstAsync()));
        // The forbidden request left the other player's account without a code.
        Assert.Null(await server.WithDbAsync(d => d.Accounts.Where(a => a.Id == stranger.Id).Select(a => a.ParentId).FirstAsync()));
    }

    /// <summary>The newest code the development SMS provider wrote for the number.</summary>
    internal static string LastCode(LiveServer server, string mobile) => server.LastCode(mobile);
}
