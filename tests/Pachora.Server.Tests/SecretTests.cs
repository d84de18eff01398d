/*
 * Sends real secrets through account creation, logins, one-time codes and the development Facebook
 * route, then searches what the server left behind. The first test stops the server before it
 * reads the SQLite files and the captured log. The second takes a stored one-time code and tries
 * the six-digit guesses against its hash, then restarts the server on the same data to see that
 * the code still works. Both need a server of their own, since they stop it.
 */
using System.Text;
using Microsoft.EntityFrameworkCore;

namespace Pachora.Server.Tests;

/// <summary>No password, token, device secret or one-time code is stored or logged in the clear.</summary>
public sealed class SecretTests
{
    [Fact]
    public async Task Secrets_appear_neither_in_the_database_file_nor_in_the_log()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Facebook:DevelopmentTokens=true");
        const string password = "Tr0ub4dor&3-secret";
        await server.OperatorAsync("add-user", ["--mobile", "9811111111", "--name", "Asha"], password + "\n");
        var guest = await server.NewGuestAsync();
        var login = await server.PostAsync("login", new { mobile = "9811111111", password, deviceSecret = "device-secret-of-asha-0123456789abcdef" });
        // The wrong password contains the right one, so logging a failed attempt would give it
        // away too.
        await server.PostAsync("login", new { mobile = "9811111111", password = "wrong-" + password });
        await server.PostAsync("sendOtp", new { mobile = "9822222222" });
        var code = AccountTests.LastCode(server, "9822222222");
        var otp = await server.PostAsync("login", new { mobile = "9822222222", otp = code });
        var fb = (await server.PostAsync("devFacebookToken", new { userId = "fb-7" })).Get("accessToken");
        await server.PostAsync("createUser", new { username = "F", mobile = "fb-7", LoggedType = "fb", deviceSecret = "facebook-device-secret-0123456789abcdef", accessToken = fb });
        // The code is searched for in quotation marks, because six bare digits could turn up by
        // chance in the database.
        string[] secrets = [password, guest.DeviceSecret, guest.Token, login.Get("token"), otp.Get("token"), "device-secret-of-asha-0123456789abcdef", "facebook-device-secret-0123456789abcdef", fb, "\"" + code + "\""];
        var dbFile = Path.Combine(server.DataFolder, "pachora.db");
        // Stopped first, so that the files are no longer being written when they are read.
        await server.StopAsync();

        // The pattern takes in SQLite's side files such as pachora.db-wal, where recent rows may
        // still be.
        var stored = string.Concat(Directory.GetFiles(server.DataFolder, "pachora.db*").Select(f => Encoding.UTF8.GetString(File.ReadAllBytes(f))));
        var logged = string.Join("\n", server.Logs.Lines);
        Assert.True(File.Exists(dbFile));
        // An empty log would pass every search below without proving anything.
        Assert.NotEmpty(server.Logs.Lines);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, stored);
            // The quotation marks come off here, as a log line could hold the bare code.
            Assert.DoesNotContain(secret.Trim('"'), logged);
        }
        Assert.DoesNotContain("9811111111", logged);
    }
    // The salt stood beside a SHA-256 of salt, number and six digits: a copy of the database gave any live code in a second.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_copy_of_the_database_alone_gives_no_live_code_and_codes_still_verify_after_a_restart(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        const string mobile = "+919812300014";
        await server.PostAsync("sendOtp", new { mobile });
        var code = server.LastCode(mobile);
        var row = await server.WithDbAsync(d => d.OneTimeCodes.AsNoTracking().SingleAsync(TestContext.Current.CancellationToken));

        // Tries 000000 to 999999 with the salt and number from the row, which is all that a copy
        // of the database offers.
        var found = Enumerable.Range(0, 1_000_000).Select(n => n.ToString("D6", System.Globalization.CultureInfo.InvariantCulture))
            .Where(guess => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(row.Salt + "\n" + row.Mobile + "\n" + guess))) == row.CodeHash)
            .ToList();
        Assert.Empty(found);

        await server.StopAsync();
        // Same database and same data folder: whatever checking a code needs must outlast the
        // restart.
        await using var restarted = await LiveServer.StartOnAsync(server.Database, server.DataFolder);
        var login = await restarted.PostAsync("login", new { mobile, otp = code });
        Assert.Equal("true", login.Message);
    }
}
