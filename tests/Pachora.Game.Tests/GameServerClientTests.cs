/*
 * Runs the client's API calls over real HTTP against a server built and started in this process.
 * InitializeAsync starts the server, learns its port and writes the address into the settings of
 * the device's world, which the client needs before its first request. The test then goes through
 * sign-up, login and two balance requests in that order, since login needs the account and the
 * balance requests need the player id from the login reply. DisposeAsync takes everything down and
 * deletes the data folder.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>The client's own requests against the real game server on loopback, as a new guest's first minutes go.</summary>
public sealed class GameServerClientTests : IAsyncLifetime
{
    /// <summary>
    /// A new name for each test instance, so no account or balance carries over from another run.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pachora-client-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private WebApplication app = null!;

    public async ValueTask InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so tests running side by side do not collide;
        // the real address is known once the server has started.
        app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", folder], b => b.Logging.ClearProviders());
        // The tables must exist before the server can answer a request, so the migration comes
        // before the start.
        await StorageSetup.MigrateAsync(app.Services);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The server's start may have gone on on another thread; the device's frames go with it.
        host.World.BindToCurrentThread();
        host.Run(() => World.Current.Services.Set(GameSettings.BuiltIn.With(nameof(API.BaseUrl), address.TrimEnd('/') + "/")));
    }

    public async ValueTask DisposeAsync()
    {
        host.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the server is gone, and on
        // Windows an open file makes the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_guest_signs_up_logs_in_with_its_device_secret_and_starts_without_the_welcome_bonus()
    {
        var mobile = "device-" + Guid.NewGuid().ToString("N")[..12];
        // Each Guid is 16 bytes, or 32 hex digits, so the secret is 64 characters long.
        var secret = Convert.ToHexString(Guid.NewGuid().ToByteArray()) + Convert.ToHexString(Guid.NewGuid().ToByteArray());

        var signup = Exchange(api => api.CommunicateWithAPI(new Dictionary<string, object?>
        {
            ["username"] = "Asha", ["mobile"] = mobile, ["role"] = "user", ["AvatarIndex"] = "4", ["login"] = 0,
            ["status"] = "true", ["LoggedType"] = "guest", ["deviceSecret"] = secret,
        }, API.SIGNUP));
        Assert.Contains("Registered", Message(signup));

        var login = Exchange(api => api.CommunicateWithAPI(new Dictionary<string, object?> { ["mobile"] = mobile, ["deviceSecret"] = secret }, API.LOGIN));
        Assert.Equal("true", Message(login));
        host.Run(() =>
        {
            // The login reply is loaded into the world's API instance, which gives the later calls
            // their player.
            API.Instance.playerData = new PlayerData();
            API.Instance.playerData.AssignValue(JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(login)!, PlayerData.Guard);
        });
        var player = host.Run(() => API.Instance.playerData!);
        Assert.Equal(("Asha", mobile, "4"), (player.username, player.mobile, player.AvatarIndex));
        Assert.NotEmpty(player.token);

        // The welcome bonus goes to phone numbers; a guest's request mints nothing, its daily reward still comes.
        var bonus = Exchange(api => api.CommunicateWithAPI(new Dictionary<string, object?> { ["user_id"] = player.id, ["transaction_type"] = 1, ["credit"] = 20000, ["debit"] = 0 }, API.ADD_BALANCE));
        Assert.StartsWith("refused", Message(bonus));
        var daily = Exchange(api => api.CommunicateWithAPI(new Dictionary<string, object?> { ["user_id"] = player.id, ["transaction_type"] = 1, ["credit"] = 100, ["debit"] = 0 }, API.ADD_BALANCE));
        Assert.Equal("true", Message(daily));
        // UpdateBal yields no text, so an empty string is returned to fit the signature of
        // Exchange.
        Exchange(async api =>
        {
            await api.UpdateBal();
            return "";
        });
        // The refused 20000 added nothing and the daily 100 did; a granted bonus would make this
        // 20100. The balance is read from the object fetched earlier, so UpdateBal has to update
        // it in place.
        Assert.Equal(100, player.amount);
    }

    private static string Message(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("message").GetString()!;

    /// <summary>
    /// Waits for the request through the host's frame loop and returns the reply as plain text, so
    /// the test reads as a straight sequence.
    /// </summary>
    private string Exchange(Func<API, Task<string>> start) => FrameLoopWait.Run(host, () => start(API.Instance), 30);
}
