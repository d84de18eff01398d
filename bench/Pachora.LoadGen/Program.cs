/*
 * Runs one chosen scenario from the command line and prints its figures. The options are parsed
 * first; the SQLite scenario then runs alone and returns, while the others share one HTTP client
 * and hand Driver an operation that picks its data by client number. The local functions at the
 * end close over options, api, warmup and duration, so these must be assigned before a case calls
 * them. The exit code is 0 after a completed run and 2 for a bad command line.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.LoadGen;
using Pachora.Server.Accounts;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: --url http://127.0.0.1:PORT/ --scenario version|balance|login|join|mixed|sqlite-inserts [--clients 64] [--seconds 10] [--warmup 10] [--data DIR] [--db CONNECTION] [--json] [--bare]");
    return 2;
}

// Needs no server, so it returns before the HTTP client is made. Parse has already refused this
// scenario without --data, which is why Data can be taken as not null.
if (options.Scenario == "sqlite-inserts")
{
    Print(SqliteInserts.Run(options.Data!, TimeSpan.FromSeconds(options.WarmupSeconds), TimeSpan.FromSeconds(options.Seconds)));
    return 0;
}

// The pool adds threads above its minimum only slowly, which could show up as latency of the
// generator itself.
ThreadPool.SetMinThreads(options.Clients * 2, options.Clients * 2);
// Twice the clients, because mixed runs two sets of them: 64 pollers and 64 logins can hold 128
// connections without queueing for one.
using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseCookies = false };
using var http = new HttpClient(handler) { BaseAddress = options.Url, Timeout = TimeSpan.FromSeconds(30) };
var api = new Api(http);
var warmup = TimeSpan.FromSeconds(options.WarmupSeconds);
var duration = TimeSpan.FromSeconds(options.Seconds);

Console.WriteLine($"Setting up {options.Clients} clients against {options.Url} ...");
switch (options.Scenario)
{
    case "version":
    {
        // The floor: no token, no database.
        Print(await Driver.RunAsync("getAppVersion", options.Clients, warmup, duration, async (_, _) => (await api.PostAsync("getAppVersion", "")).Status == HttpStatusCode.OK));
        break;
    }
    case "balance":
    {
        // The bare app has no accounts: the same requests, with a made-up id and token of the same shape.
        var players = options.Bare
            ? Enumerable.Range(0, options.Clients).Select(c => (Id: Guid.NewGuid().ToString("N")[..24], Token: Convert.ToBase64String(Guid.NewGuid().ToByteArray().Concat(Guid.NewGuid().ToByteArray()).ToArray()))).ToArray()
            : await Setup(options.Clients, c => api.NewGuestAsync("b" + c));
        Print(await BalanceRunAsync(players, "getUserBalance"));
        break;
    }
    case "join":
    {
        // Four clients share each four-seat tournament; every join is one ledger write (fee out, escrow in).
        // Enough tournaments and coins that no client runs out within a run (a client that does counts failures).
        const int fee = 50, perGroup = 5000, recharge = 100_000;
        var players = await Setup(options.Clients, async c =>
        {
            var p = await api.NewGuestAsync("j" + c);
            // 5000 joins at 50 coins cost 250,000, so the loop pays at 0, 100,000 and 200,000:
            // three recharges, 300,000 coins.
            for (var paid = 0; paid < perGroup * fee; paid += recharge)
                await api.RechargeAsync(p.Id, p.Token, recharge);
            return p;
        });
        // Rounded up: 64 clients make 16 groups, 65 make 17, the last with a single client. So
        // players[g * 4] exists for every group.
        var groups = (options.Clients + 3) / 4;
        // Room names of this run alone: a run against the same server again must not meet its own open tournaments.
        var run = Guid.NewGuid().ToString("N")[..8];
        Console.WriteLine($"Creating {groups * perGroup} tournaments ...");
        var tournaments = await Setup(groups, async g =>
        {
            var list = new string[perGroup];
            var creator = players[g * 4];
            for (var i = 0; i < perGroup; i++)
            {
                // A room has one open tournament: each of its own.
                var (_, t) = await api.PostAsync("createTournament", Api.Json(new { room_id = $"load-{run}-{g}-{i}", mode = "0", type = "1", noOfPlayers = 4, entryfee = fee, tournamentPrice = fee * 4 }), creator.Token);
                list[i] = t.GetProperty("tournamentId").GetString()!;
            }
            return list;
        });
        var result = await Driver.RunAsync("joinTournament", options.Clients, warmup, duration, async (c, i) =>
        {
            // Clients 0 to 3 share list 0, 4 to 7 list 1. Each walks its list by its own iteration
            // number, so it asks for a tournament only once.
            var list = tournaments[c / 4];
            if (i >= list.Length)
            {
                // The pause keeps a client with no tournaments left from spinning on instant
                // failures.
                await Task.Delay(10);
                return false;
            }
            var p = players[c];
            var (status, _) = await api.PostAsync("joinTournament", Api.Json(new { tournamentId = list[i], userId = p.Id, user_data = new { mode = "0", type = "1" }, entryfee = fee }), p.Token);
            return status == HttpStatusCode.OK;
        });
        Print(result);
        break;
    }
    case "login":
    case "mixed":
    {
        var accounts = await MakePasswordAccountsAsync(options.Clients);
        // Started here but awaited last, which lets mixed set up its guests and poll balances
        // without waiting for the logins to end.
        var login = LoginRunAsync(accounts);
        if (options.Scenario == "mixed")
        {
            var pollers = await Setup(options.Clients, c => api.NewGuestAsync("m" + c));
            var balance = BalanceRunAsync(pollers, "getUserBalance+login");
            Print(await balance);
        }
        Print(await login);
        break;
    }
}
return 0;

void Print(Result result) => Console.WriteLine(options.Json ? result.ToJson() : result.ToString());

Task<Result> BalanceRunAsync((string Id, string Token)[] players, string name)
{
    var bodies = players.Select(p => Api.Json(new { user_id = p.Id })).ToArray();
    return Driver.RunAsync(name, players.Length, warmup, duration, async (c, _) =>
    {
        var (status, _) = await api.PostAsync("getUserBalance", bodies[c], players[c].Token);
        return status == HttpStatusCode.OK;
    });
}

// One operation is a login and, when it succeeds, the logout after it: the latency covers both
// requests, while success is judged by the login's status.
Task<Result> LoginRunAsync((string Mobile, string Password)[] accounts) =>
    Driver.RunAsync("login (password)", accounts.Length, warmup, duration, async (c, _) =>
    {
        var (status, body) = await api.PostAsync("login", Api.Json(new { mobile = accounts[c].Mobile, password = accounts[c].Password }));
        if (status != HttpStatusCode.OK)
            return false;
        // Logged out at once, so that the next login of the account is not "already login".
        await api.PostAsync("logout", Api.Json(new { userID = body.GetProperty("_id").GetString() }), body.GetProperty("token").GetString());
        return true;
    });

// Builds the server's app in this process on the given storage, only to reach its services: it is
// not started here, and it is disposed before the login run begins. The migration comes first so
// that the schema is in place when accounts are added.
async Task<(string Mobile, string Password)[]> MakePasswordAccountsAsync(int count)
{
    string[] storage = options.Db is null ? ["--data", options.Data!] : ["--data", options.Data!, "--db", options.Db];
    await using var app = ServerApp.Build(storage, b => b.Logging.ClearProviders());
    await StorageSetup.MigrateAsync(app.Services);
    var made = new (string, string)[count];
    for (var c = 0; c < count; c++)
    {
        await using var scope = app.Services.CreateAsyncScope();
        // The upper bound is exclusive, so the random part always has eight digits, 10,000,000 to
        // 99,999,999.
        var mobile = "+9198" + Random.Shared.NextInt64(10_000_000, 100_000_000);
        var password = Guid.NewGuid().ToString("N");
        await scope.ServiceProvider.GetRequiredService<AccountService>().AddPhoneUserAsync(mobile, "Load " + c, password);
        made[c] = (mobile, password);
    }
    return made;
}

// Makes the items with at most 16 in progress at once. Task.WhenAll returns them in index order,
// which callers rely on when they look up players[c] and tournaments[c / 4]; one failure fails the
// whole setup once the rest have finished.
static async Task<T[]> Setup<T>(int count, Func<int, Task<T>> make)
{
    using var gate = new SemaphoreSlim(16);
    return await Task.WhenAll(Enumerable.Range(0, count).Select(async c =>
    {
        await gate.WaitAsync();
        try { return await make(c); }
        finally { gate.Release(); }
    }));
}
