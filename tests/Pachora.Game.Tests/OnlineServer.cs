using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Game.Tests;

/// <summary>
/// The game server with its room service for online devices: on a loopback port (devices use real WebSockets and
/// find the room client as a logged-in player does), or in this process with no socket (devices get a room client
/// over the test server's in-memory WebSocket). The server's clock is the test's.
/// </summary>
internal sealed class OnlineServer : IAsyncDisposable
{
    private const string NoSuchHost = "http://pachora.invalid/";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pachora-online-" + Guid.NewGuid().ToString("N"));
    private readonly List<HeadlessHost> devices = [];
    private WebApplication app = null!;
    private string address = "";

    private OnlineServer(bool inProcess) => InProcess = inProcess;

    public bool InProcess { get; }

    public ServerClock Clock { get; } = new();

    public static async Task<OnlineServer> StartAsync(bool inProcess, params string[] settings)
    {
        var server = new OnlineServer(inProcess);
        string[] args = inProcess ? ["--data", server.folder] : ["--urls", "http://127.0.0.1:0", "--data", server.folder];
        server.app = ServerApp.Build([.. args, "--Limits:AuthPerAddressPerMinute=100000", "--Limits:AuthPerAccountPer10Minutes=100000", .. settings], b =>
        {
            b.Logging.ClearProviders();
            b.Services.AddSingleton<TimeProvider>(server.Clock);
            if (inProcess) b.WebHost.UseTestServer();
        });
        await StorageSetup.MigrateAsync(server.app.Services);
        await server.app.StartAsync();
        if (!inProcess)
            server.address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
        return server;
    }

    /// <summary>
    /// A device with a new guest account logged in, showing a menu that holds the matchmaking manager; with
    /// <paramref name="playable"/> its game scene is the real one, and with <paramref name="menu"/> its menu too.
    /// </summary>
    public HeadlessHost NewDevice(string name, int seed, Func<IFrameTransport>? transports = null, bool playable = false, bool menu = false, bool dailyAtStart = false)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Name = name, Seed = seed, FrameTime = 0.01f });
        devices.Add(host);
        var world = host.World;
        // The daily reward's pop-up at start covers the menu: only the tests of it ask for it.
        var settings = GameSettings.BuiltIn.With(nameof(Menu.InitMenuScript.DailyRewardAtStart), dailyAtStart ? "true" : "false");
        if (InProcess)
        {
            world.Services.Set(settings.With(nameof(API.BaseUrl), NoSuchHost));
            world.Services.Set<HttpMessageHandler>(app.GetTestServer().CreateHandler());
            transports ??= () => new WebSocketFrameTransport(InMemorySocket);
        }
        else
        {
            world.Services.Set(settings.With(nameof(API.BaseUrl), address));
        }
        if (transports != null) world.Services.Set<IRoomService>(new OnlineRoomService(world, transports));
        if (InProcess) world.Services.Set(new ChatTransports(() => new WebSocketFrameTransport(InMemorySocket)));
        if (menu) world.Scenes.Register(SceneNames.MenuScene, Scenes.MenuScene.Build);
        else world.Scenes.Register(SceneNames.MenuScene, w =>
        {
            StaticGameVariablesController.GetOrCreate(w);
            if (w.Find("PlayFabManager", includeInactive: true) == null) w.CreateNode("PlayFabManager").AddComponent<PlayFabManager>();
        });
        if (playable) world.Scenes.Register(SceneNames.GameScene, Scenes.GameScene.Build);
        else world.Scenes.Register(SceneNames.GameScene, _ => { });
        LogIn(host, name);
        host.LoadScene(SceneNames.MenuScene);
        host.Step();
        return host;
    }

    public IServiceProvider Services => app.Services;

    /// <summary>A message handler into this process's server (in-process servers only).</summary>
    public HttpMessageHandler NewHandler() => app.GetTestServer().CreateHandler();

    /// <summary>Buys coins as a player does: the game asks for an order, and the sandbox page's Pay completes it.</summary>
    public void Recharge(HeadlessHost device, int amount)
    {
        var reply = FrameLoopWait.Run(device, () => API.Instance.CommunicateWithAPI(
            new Dictionary<string, object> { ["amount"] = amount, ["transaction_type"] = 4, ["userId"] = API.Instance.playerData!._id }, API.PAYTM_RECHARGE));
        var page = new Uri(JsonSerializer.Deserialize<string>(reply)!);
        var order = System.Web.HttpUtility.ParseQueryString(page.Query)["order"]!;
        using var scope = Services.CreateScope();
        // Waited for here: the devices' frame loops belong to this thread.
        Assert.Equal(RechargeOutcome.Paid, scope.ServiceProvider.GetRequiredService<WalletService>().CompleteRechargeAsync(order).GetAwaiter().GetResult());
    }

    /// <summary>A client WebSocket to this process's server, with no socket under it.</summary>
    public Task<WebSocket> InMemorySocket(Uri uri, CancellationToken cancellation) =>
        app.GetTestServer().CreateWebSocketClient().ConnectAsync(uri, cancellation);

    private static void LogIn(HeadlessHost host, string name)
    {
        var mobile = "device-" + Guid.NewGuid().ToString("N")[..12];
        var secret = Convert.ToHexString(Guid.NewGuid().ToByteArray()) + Convert.ToHexString(Guid.NewGuid().ToByteArray());
        FrameLoopWait.Run(host, () => API.Instance.CommunicateWithAPI(new Dictionary<string, object?>
        {
            ["username"] = name, ["mobile"] = mobile, ["role"] = "user", ["AvatarIndex"] = "4", ["login"] = 0,
            ["status"] = "true", ["LoggedType"] = "guest", ["deviceSecret"] = secret,
        }, API.SIGNUP));
        var login = FrameLoopWait.Run(host, () => API.Instance.CommunicateWithAPI(new Dictionary<string, object?> { ["mobile"] = mobile, ["deviceSecret"] = secret }, API.LOGIN));
        var reply = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(login)!;
        Assert.Equal("true", reply["message"].GetString());
        host.Run(() =>
        {
            Authentication.Accept(host.World, reply);
            // The installation keeps the secret its account's automatic login uses, as a signed-up device does.
            SecureStorages.For(host.World).Set(DeviceSecret.Key, secret);
        });
        Assert.False(string.IsNullOrEmpty(host.Run(() => API.Instance.playerData?.token)));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in devices)
        {
            d.Run(() => RoomServices.For(d.World).Disconnect());
            d.Dispose();
        }
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
