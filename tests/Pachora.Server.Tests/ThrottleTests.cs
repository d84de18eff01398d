/*
 * Starts servers with small limits given as arguments and sends one request more than each allows,
 * or several more. A request within the limit gets its ordinary answer, which for a wrong login is
 * still a refusal, and one past it gets 429. Each test also sends something the limit must not
 * touch, or a disguise that must not escape it. The counts live in the server, so each test starts
 * its own and the order of requests within a test matters.
 */
using System.Net;

namespace Pachora.Server.Tests;

public sealed class ThrottleTests
{
    [Fact]
    public async Task Logins_from_one_address_are_throttled_per_minute()
    {
        // Eight logins against a limit of five: the first five are refused as logins with 409, the
        // last three as too many with 429. Each uses another device key, so only the shared
        // address can add them up.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:AuthPerAddressPerMinute=5");

        var replies = new List<Reply>();
        for (var i = 0; i < 8; i++)
            replies.Add(await server.PostAsync("login", new { mobile = "device-guess-" + i, deviceSecret = new string('g', 40) }));
        // Asks for the app version from the same address, to show that a spent login limit does
        // not stop other calls.
        var balanceStillAnswers = await server.PostAsync("getAppVersion", null);

        Assert.All(replies.Take(5), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        Assert.All(replies.Skip(5), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
        Assert.Contains("too many", replies[^1].Message);
        Assert.Equal(HttpStatusCode.OK, balanceStillAnswers.Status);
    }

    [Fact]
    public async Task Wrong_passwords_at_one_account_are_throttled_whatever_the_address()
    {
        // The lockout after failed logins is set far out of reach at 100, so the 429 at the end
        // can come only from the throttle.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:AuthPerAccountPer10Minutes=3", "--Limits:LockoutFailures=100");
        await server.OperatorAsync("add-user", ["--mobile", "9812300013", "--name", "Tara"], "the right password\n");

        // A successful login does not use up the limit: after it, all three guesses still get the
        // ordinary refusal, though the limit is three attempts.
        var right = await server.PostAsync("login", new { mobile = "9812300013", password = "the right password" });
        await server.PostAsync("logout", new { userID = right.Get("_id") }, right.Get("token"));
        var guesses = new List<Reply>();
        for (var i = 0; i < 3; i++)
            guesses.Add(await server.PostAsync("login", new { mobile = "9812300013", password = "wrong password " + i }));
        // Even the right password is refused once the limit is spent. The number is spelled
        // differently from the guesses, which shows that the count belongs to the account and not
        // to the text that was typed.
        var afterGuesses = await server.PostAsync("login", new { mobile = "+91 98123 00013", password = "the right password" });

        Assert.Equal("true", right.Message);
        Assert.All(guesses, r => Assert.Equal("Account Not Registered", r.Message));
        Assert.Equal(HttpStatusCode.TooManyRequests, afterGuesses.Status);
    }

    // Twenty-five logins with a victim's key and random secrets put the owner's own device at 429 for ten minutes.
    [Fact]
    public async Task Strangers_guessing_device_secrets_are_throttled_by_address_and_never_lock_the_owners_device_out()
    {
        // The 25 guesses exceed both limits, 20 per account and 10 unknown devices per address.
        // The ordinary refusals must stop after 10, so it is the address limit that acts.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:AuthPerAccountPer10Minutes=20", "--Limits:UnknownDevicesPerAddressPer10Minutes=10");
        var victim = await server.NewGuestAsync();

        var guesses = new List<Reply>();
        for (var i = 0; i < 25; i++)
            guesses.Add(await server.PostAsync("login", new { mobile = victim.Mobile, deviceSecret = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N") }));
        // Comes from the same address as the guesses, after its limit is spent, and still gets in:
        // a device with the right secret is not held to the limit for unknown ones.
        var owner = await server.PostAsync("login", new { mobile = victim.Mobile, deviceSecret = victim.DeviceSecret });

        Assert.All(guesses.Take(10), r => Assert.Equal("Account Not Registered", r.Message));
        Assert.All(guesses.Skip(10), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
        Assert.Equal("true", owner.Message);
    }

    /// <summary>
    /// The limit belongs to the number: the fourth code for one number is refused, while another
    /// number still gets its own.
    /// </summary>
    [Fact]
    public async Task One_time_codes_are_sent_at_most_three_times_per_number()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:CodesPerNumberPer10Minutes=3");

        var sends = new List<Reply>();
        for (var i = 0; i < 4; i++)
            sends.Add(await server.PostAsync("sendOtp", new { mobile = "9000000009" }));
        var otherNumber = await server.PostAsync("sendOtp", new { mobile = "9000000008" });

        Assert.All(sends.Take(3), r => Assert.Equal("true", r.Message));
        Assert.Equal(HttpStatusCode.TooManyRequests, sends[3].Status);
        Assert.Equal("true", otherNumber.Message);
        // The development sender writes one line per message: three for the first number and one
        // for the other make 4, so the refused request sent nothing.
        Assert.Equal(4, File.ReadAllLines(Path.Combine(server.DataFolder, Accounts.DevelopmentSmsSender.FileName)).Length);
    }
    // Behind a proxy every client shared the proxy's address; clients on IPv6 each had a limit of their own per address of their /64.
    [Fact]
    public async Task Per_address_limits_count_the_client_a_trusted_proxy_forwards_and_group_ipv6_by_its_64()
    {
        // The test's own connection comes from 127.0.0.1. This server trusts that address as a
        // proxy and the next one does not; otherwise they are set up alike.
        await using var proxied = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:AuthPerAddressPerMinute=3", "--TrustedProxies:0=127.0.0.1");
        await using var direct = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:AuthPerAddressPerMinute=3");
        // Builds the request by hand to set the forwarding header. The body is the same each time,
        // so the claimed address is the only thing that differs between calls.
        async Task<HttpStatusCode> Login(LiveServer server, string forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "login") { Content = new StringContent("""{"mobile":"device-x","deviceSecret":"0123456789abcdef0123456789abcdef"}""", System.Text.Encoding.UTF8, "application/json") };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            return (await server.SendAsync(request)).Status;
        }

        var one = new List<HttpStatusCode>();
        foreach (var from in new[] { "203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.1" })
            one.Add(await Login(proxied, from));
        // A different forwarded client starts with a count of its own, although the first has just
        // used up its three.
        var otherClient = await Login(proxied, "203.0.113.2");
        var sameNetwork = new List<HttpStatusCode>();
        // All four addresses begin with 2001:db8:1:2, the first 64 bits, so they share one count
        // and the fourth is refused.
        foreach (var from in new[] { "2001:db8:1:2::1", "2001:db8:1:2::2", "2001:db8:1:2:ffff::3", "2001:db8:1:2::4" })
            sameNetwork.Add(await Login(proxied, from));
        // Differs in the fourth group, 3 instead of 2, and so lies in another /64 with a fresh
        // count.
        var otherNetwork = await Login(proxied, "2001:db8:1:3::1");
        // Without a trusted proxy the header is the client's own claim, and changes nothing.
        var spoofed = new List<HttpStatusCode>();
        // Four different claims over one real address: the fourth must still be refused.
        foreach (var from in new[] { "198.51.100.1", "198.51.100.2", "198.51.100.3", "198.51.100.4" })
            spoofed.Add(await Login(direct, from));

        Assert.Equal([HttpStatusCode.Conflict, HttpStatusCode.Conflict, HttpStatusCode.Conflict, HttpStatusCode.TooManyRequests], one);
        Assert.Equal(HttpStatusCode.Conflict, otherClient);
        Assert.Equal([HttpStatusCode.Conflict, HttpStatusCode.Conflict, HttpStatusCode.Conflict, HttpStatusCode.TooManyRequests], sameNetwork);
        Assert.Equal(HttpStatusCode.Conflict, otherNetwork);
        Assert.Equal(HttpStatusCode.TooManyRequests, spoofed[^1]);
    }
    [Fact]
    public async Task One_time_codes_go_only_to_the_allowed_regions_and_only_so_many_from_one_address()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:CodesPerAddressPer10Minutes=3");

        // A well-formed British number, refused for its region with a message that names the
        // allowed one. It does not count towards the address limit, since three codes still go out
        // after it.
        var abroad = await server.PostAsync("sendOtp", new { mobile = "+447911123456" });
        var sends = new List<Reply>();
        // Four different numbers, 9812300020 to 9812300023, so the limit per number cannot be what
        // stops the fourth.
        for (var i = 0; i < 4; i++)
            sends.Add(await server.PostAsync("sendOtp", new { mobile = "98123000" + (20 + i) }));

        Assert.Equal(HttpStatusCode.BadRequest, abroad.Status);
        Assert.Contains("IN", abroad.Message);
        Assert.All(sends.Take(3), r => Assert.Equal("true", r.Message));
        Assert.Equal(HttpStatusCode.TooManyRequests, sends[3].Status);
        Assert.Equal(3, File.ReadAllLines(Path.Combine(server.DataFolder, Accounts.DevelopmentSmsSender.FileName)).Length);
    }

    /// <summary>
    /// The two limits are counted per account: when one player has reached both, another can still
    /// create a tournament and place an order.
    /// </summary>
    [Fact]
    public async Task Tournaments_and_recharge_orders_per_account_have_limits()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:TournamentsPerAccountPerHour=3", "--Limits:RechargeOrdersPerAccountPerHour=2");
        var player = await server.NewGuestAsync();
        var other = await server.NewGuestAsync();
        // The room id holds the player and the index, because a second open tournament for the
        // same room would be answered with a conflict instead of reaching the limit.
        Task<Reply> Create(Player p, int i) => server.PostAsync("createTournament", new { room_id = "limit-" + p.Id + "-" + i, mode = "0", type = "0", noOfPlayers = 2, entryfee = 50 }, p.Token);
        Task<Reply> Order(Player p) => server.PostAsync("initiatePaymentViaPaytm", new { amount = 100, transaction_type = 4, userId = p.Id }, p.Token);

        var tournaments = new List<Reply>();
        for (var i = 0; i < 4; i++)
            tournaments.Add(await Create(player, i));
        var orders = new List<Reply>();
        for (var i = 0; i < 3; i++)
            orders.Add(await Order(player));

        Assert.All(tournaments.Take(3), r => Assert.Equal("true", r.Message));
        Assert.Equal(HttpStatusCode.TooManyRequests, tournaments[3].Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, orders[2].Status);
        Assert.Equal(HttpStatusCode.OK, (await Create(other, 0)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Order(other)).Status);
        // Three from the first player and one from the other: the refused fourth left no row
        // behind.
        Assert.Equal(4, await server.WithDbAsync(d => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.CountAsync(d.Tournaments)));
    }
}
