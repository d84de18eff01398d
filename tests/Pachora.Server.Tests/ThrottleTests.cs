using System.Net;

namespace Pachora.Server.Tests;

public sealed class ThrottleTests
{
    [Fact]
    public async Task Logins_from_one_address_are_throttled_per_minute()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:AuthPerAddressPerMinute=5");

        var replies = new List<Reply>();
        for (var i = 0; i < 8; i++)
            replies.Add(await server.PostAsync("login", new { mobile = "device-guess-" + i, deviceSecret = new string('g', 40) }));
        var balanceStillAnswers = await server.PostAsync("getAppVersion", null);

        Assert.All(replies.Take(5), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        Assert.All(replies.Skip(5), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
        Assert.Contains("too many", replies[^1].Message);
        Assert.Equal(HttpStatusCode.OK, balanceStillAnswers.Status);
    }

    [Fact]
    public async Task Guesses_at_one_account_are_throttled_whatever_the_address()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Limits:AuthPerAccountPer10Minutes=5");
        var player = await server.NewGuestAsync(); // its sign-up and login are two of the five

        var guesses = new List<Reply>();
        for (var i = 0; i < 3; i++)
            guesses.Add(await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = new string((char)('a' + i), 40) }));
        var right = await server.PostAsync("login", new { mobile = player.Mobile, deviceSecret = player.DeviceSecret });

        Assert.All(guesses, r => Assert.Equal("Account Not Registered", r.Message));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.Status);
    }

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
        Assert.Equal(4, File.ReadAllLines(Path.Combine(server.DataFolder, Accounts.DevelopmentSmsSender.FileName)).Length);
    }
}
