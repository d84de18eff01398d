using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Server.Tests;

/// <summary>The real server on Kestrel at a free loopback port, with its own data folder and database, a hand-moved clock and a log capture.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    // Roomy limits, so that only the throttling tests meet them.
    private static readonly string[] TestLimits = ["--Limits:AuthPerAddressPerMinute=100000", "--Limits:AuthPerAccountPer10Minutes=100000", "--Limits:CodesPerNumberPer10Minutes=1000", "--Limits:CodesPerAddressPer10Minutes=100000", "--Limits:TournamentsPerAccountPerHour=100000", "--Limits:RechargeOrdersPerAccountPerHour=100000"];

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _fees = new(StringComparer.Ordinal);
    private readonly TempFolder? _ownFolder;
    private readonly bool _ownDatabase;
    private WebApplication _app = null!;

    private LiveServer(TestDatabase database, TempFolder? ownFolder, string dataFolder, bool ownDatabase)
    {
        Database = database;
        _ownFolder = ownFolder;
        DataFolder = dataFolder;
        _ownDatabase = ownDatabase;
    }

    public TestDatabase Database { get; }

    public string DataFolder { get; }

    public ManualClock Clock { get; } = new();

    public LogCapture Logs { get; } = new();

    public HttpClient Http { get; private set; } = null!;

    public Uri BaseAddress => Http.BaseAddress!;

    public IServiceProvider Services => _app.Services;

    /// <summary>Starts a server on a new database of the given kind.</summary>
    public static async Task<LiveServer> StartAsync(string kind, params string[] settings)
    {
        var folder = new TempFolder();
        var server = new LiveServer(await TestDatabase.CreateAsync(kind), folder, folder.Path, ownDatabase: true);
        await server.StartAppAsync(settings);
        return server;
    }

    /// <summary>Starts a server on an existing data folder and database, as after a restart.</summary>
    public static async Task<LiveServer> StartOnAsync(TestDatabase database, string dataFolder, params string[] settings)
    {
        var server = new LiveServer(database, null, dataFolder, ownDatabase: false);
        await server.StartAppAsync(settings);
        return server;
    }

    /// <summary>The arguments that point a server or an operator command at this server's data.</summary>
    public string[] StorageArgs => ["--data", DataFolder, .. Database.Args];

    public async Task<Reply> PostAsync(string endpoint, object? body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint);
        request.Content = body is null
            ? new StringContent("", Encoding.UTF8, "application/json")
            : new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        if (token is not null)
            request.Headers.TryAddWithoutValidation("authorization", token);
        return await SendAsync(request);
    }

    public async Task<Reply> PostRawAsync(string endpoint, string body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
            request.Headers.TryAddWithoutValidation("authorization", token);
        return await SendAsync(request);
    }

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Signs up a guest with its own device secret and logs it in.</summary>
    public async Task<Player> NewGuestAsync(string? name = null)
    {
        var mobile = "device-" + Guid.NewGuid().ToString("N");
        var secret = Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        var created = await PostAsync("createUser", new Dictionary<string, object>
        {
            ["username"] = name ?? "Guest", ["mobile"] = mobile, ["role"] = "user", ["AvatarIndex"] = "2", ["login"] = 0,
            ["status"] = "true", ["LoggedType"] = "guest", ["deviceSecret"] = secret,
        });
        Assert.Equal("Registered", created.Message);
        var login = await PostAsync("login", new { mobile, deviceSecret = secret });
        Assert.Equal("true", login.Message);
        return new Player(login.Get("_id"), mobile, login.Get("token"), secret);
    }

    /// <summary>
    /// A phone account made by a one-time code, as a player signs in for the first time, with the welcome bonus of
    /// 20000 coins in its wallet and a device registered for its automatic login.
    /// </summary>
    public async Task<Player> NewPlayerWithBonusAsync(string? name = null)
    {
        var player = await NewPhonePlayerAsync(name);
        var bonus = await PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit = 20000, debit = 0 }, player.Token);
        Assert.Equal("true", bonus.Message);
        return player;
    }

    public async Task<List<Player>> NewPlayersWithBonusAsync(int count)
    {
        var players = new List<Player>();
        for (var i = 0; i < count; i++)
            players.Add(await NewPlayerWithBonusAsync());
        return players;
    }

    /// <summary>A phone account of a new number, signed in by a one-time code with a device secret of its own.</summary>
    public async Task<Player> NewPhonePlayerAsync(string? name = null)
    {
        var mobile = NewPhoneNumber();
        var secret = Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        Assert.Equal("true", (await PostAsync("sendOtp", new { mobile })).Message);
        var login = await PostAsync("login", new { mobile, otp = LastCode(mobile), username = name ?? "Player", deviceSecret = secret });
        Assert.Equal("true", login.Message);
        return new Player(login.Get("_id"), login.Get("mobile"), login.Get("token"), secret);
    }

    /// <summary>A mobile number of India that no other test uses, in E.164.</summary>
    public static string NewPhoneNumber() => "+9198" + Random.Shared.NextInt64(10_000_000, 100_000_000);

    /// <summary>The newest code the development SMS provider wrote for the number.</summary>
    public string LastCode(string mobile) =>
        File.ReadAllLines(Path.Combine(DataFolder, Accounts.DevelopmentSmsSender.FileName))
            .Select(l => l.Split(' ')).Last(p => p[1] == mobile || p[1] == "+91" + mobile)[2];

    public async Task<int> BalanceAsync(Player player)
    {
        var reply = await PostAsync("getUserBalance", new { user_id = player.Id }, player.Token);
        Assert.True(reply.Status == System.Net.HttpStatusCode.OK, reply.Status + " " + reply.Text + string.Join("\n", Logs.Lines.Where(l => l.Contains("Exception", StringComparison.Ordinal)).Take(2)));
        return reply.Json.GetProperty("balance").GetInt32();
    }

    public async Task<string> CreateTournamentAsync(Player creator, int fee, int players = 2)
    {
        var reply = await PostAsync("createTournament", new
        {
            tournamentId = (string?)null, room_id = "room-" + Guid.NewGuid().ToString("N")[..8], mode = "0", type = players == 2 ? "0" : "1",
            _id = (string?)null, noOfPlayers = players, entryfee = fee, tournamentPrice = fee * players,
        }, creator.Token);
        var id = reply.Get("tournamentId");
        _fees[id] = fee;
        return id;
    }

    /// <summary>Joins as the client does, with the fee of the room the player is in: the one the tournament was made with.</summary>
    public Task<Reply> JoinAsync(Player player, string tournamentId, int? roomFee = null) =>
        PostAsync("joinTournament", new { tournamentId, userId = player.Id, user_data = new { mode = "0", type = "0" }, entryfee = roomFee ?? _fees.GetValueOrDefault(tournamentId, 50) }, player.Token);

    /// <summary>Runs an operator command against this server's data, as the operator would.</summary>
    public async Task<(int Exit, string Output, string Error)> OperatorAsync(string command, string[] args, string input = "")
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await Operator.OperatorCommands.RunAsync(command, [.. args, .. StorageArgs], new StringReader(input), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>Runs a query on the server's own database.</summary>
    public async Task<T> WithDbAsync<T>(Func<ServerDb, Task<T>> query)
    {
        await using var scope = Services.CreateAsyncScope();
        try
        {
            return await query(scope.ServiceProvider.GetRequiredService<ServerDb>());
        }
        finally
        {
            // A query here may write behind the server's back, as no part of the system does.
            Services.GetRequiredService<Wallet.BalanceCache>().Clear();
        }
    }

    public async Task StopAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_ownDatabase)
            await Database.DisposeAsync();
        _ownFolder?.Dispose();
    }

    private async Task StartAppAsync(string[] settings)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", .. StorageArgs, .. TestLimits, .. settings];
        _app = ServerApp.Build(args, builder =>
        {
            builder.Services.AddSingleton<TimeProvider>(Clock);
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(Logs);
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
        });
        await StorageSetup.MigrateAsync(_app.Services);
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // A server listening on every address is reached on loopback.
        Http = new HttpClient { BaseAddress = new Uri(address.TrimEnd('/').Replace("//0.0.0.0:", "//127.0.0.1:", StringComparison.Ordinal).Replace("//[::]:", "//127.0.0.1:", StringComparison.Ordinal) + "/") };
    }
}
