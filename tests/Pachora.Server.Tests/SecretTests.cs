using System.Text;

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
        await server.PostAsync("login", new { mobile = "9811111111", password = "wrong-" + password });
        await server.PostAsync("sendOtp", new { mobile = "9822222222" });
        var code = AccountTests.LastCode(server, "9822222222");
        var otp = await server.PostAsync("login", new { mobile = "9822222222", otp = code });
        var fb = (await server.PostAsync("devFacebookToken", new { userId = "fb-7" })).Get("accessToken");
        await server.PostAsync("createUser", new { username = "F", mobile = "fb-7", LoggedType = "fb", deviceSecret = "facebook-device-secret-0123456789abcdef", accessToken = fb });
        string[] secrets = [password, guest.DeviceSecret, guest.Token, login.Get("token"), otp.Get("token"), "device-secret-of-asha-0123456789abcdef", "facebook-device-secret-0123456789abcdef", fb, "\"" + code + "\""];
        var dbFile = Path.Combine(server.DataFolder, "pachora.db");
        await server.StopAsync();

        var stored = string.Concat(Directory.GetFiles(server.DataFolder, "pachora.db*").Select(f => Encoding.UTF8.GetString(File.ReadAllBytes(f))));
        var logged = string.Join("\n", server.Logs.Lines);
        Assert.True(File.Exists(dbFile));
        Assert.NotEmpty(server.Logs.Lines);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, stored);
            Assert.DoesNotContain(secret.Trim('"'), logged);
        }
        Assert.DoesNotContain("9811111111", logged);
    }
}
