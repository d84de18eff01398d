/*
 * Runs one process of a load test against room nodes, as hub or as generator by the first
 * argument. The hub answers the account endpoint, waits for the generators' parts and prints one
 * JSON line. A generator registers a token for each client, seats its tables along a timed ramp,
 * takes readings at both ends of the measured window, drains, hands over its part and only then
 * closes its clients. Local functions at the end connect a client and bind its socket; they share
 * `stats`, `tokens` and `loops` with the main flow.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using Pachora.RoomsLoad;

LoadOptions options;
// "hub": the process that holds the run's account and result endpoint for several generator processes, takes their
// parts and prints the run's line; otherwise a generator, holding that endpoint itself unless --hub names the hub.
var hubMode = args is ["hub", ..];
try
{
    // The leading "hub" is cut off because Parse reads strict name and value pairs; the flag lets
    // several parts go without --hub.
    options = LoadOptions.Parse(hubMode ? args[1..] : args, hubMode);
}
catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: --url ws://127.0.0.1:PORT/rooms[,ws://...] --rooms N --seconds S [--fee 10] [--rate 1] [--ramp 2000] [--accounts-url http://127.0.0.1:PORT/] [--sources 8] [--server-pid PID[,PID...]] [--hub http://127.0.0.1:PORT/ --part g/G]");
    Console.Error.WriteLine("       hub --generators G --rooms N --seconds S [--fee 10] [--accounts-url http://127.0.0.1:PORT/]");
    return 2;
}
var key = Environment.GetEnvironmentVariable("PACHORA_Rooms__ServiceKey");
if (key is not { Length: >= 32 })
{
    Console.Error.WriteLine("PACHORA_Rooms__ServiceKey must hold the key the room service was started with (32 characters or more).");
    return 2;
}

if (hubMode)
{
    var reports = new GameResults();
    await using var hub = new Accounts(key, reports) { Generators = options.Parts };
    // The wait is bounded by play time plus 180 s, so --seconds 30 gives up after 210 s and goes
    // on with the parts that came.
    await hub.StartAsync(options.AccountsUrl);
    // Each generator hands in its part after its window and drain; one that never does is left out of the line.
    var parts = await hub.PartsAsync(TimeSpan.FromSeconds(options.Seconds + 180));
    // Polls once a second, 30 times at most, and stops as soon as no seen end lacks its report.
    // With a fee of 0 it doesn't wait, as only paid games are reported.
    for (var waited = 0; waited < 30 && options.Fee > 0 && reports.Missing > 0; waited++) await Task.Delay(TimeSpan.FromSeconds(1));
    Console.WriteLine(JsonSerializer.Serialize(Summary.Of(options.Rooms, options.Clients, options.Fee, options.Parts, parts, reports, hub.Answered)));
    if (parts.Count < options.Parts) Console.Error.WriteLine($"{options.Parts - parts.Count} of {options.Parts} generators handed in no figures");
    // The line is printed even when parts are missing; exit code 1 tells a script that it is
    // incomplete.
    return parts.Count == options.Parts ? 0 : 1;
}

// Raises the pool's floor, 32 threads on 8 cores, so that a burst of continuations isn't held back
// while the pool adds threads slowly.
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
var results = new GameResults();
// Kept apart from `results`: the tables record the ends here, and they leave through the part's
// Ended, while `results` goes to the account endpoint.
var seen = new GameResults();
// Exactly one of `accounts` and `hubClient` is non-null, both decided by --hub; the null checks
// and the `!` below rest on that.
await using var accounts = options.Hub is null ? new Accounts(key, results) : null;
using var hubClient = options.Hub is { } hubUrl ? new HttpClient { BaseAddress = hubUrl, Timeout = TimeSpan.FromSeconds(60) } : null;
hubClient?.DefaultRequestHeaders.Add("x-service-key", key);
if (accounts is not null) await accounts.StartAsync(options.AccountsUrl);

var stats = new Stats();
using var probe = new LagProbe(stats);
var run = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
// Time between a table's events: at rate 1 with four players 1 / (1 × 4) s, so 250 ms; at rate 2,
// 125 ms.
var pace = TimeSpan.FromSeconds(1 / (options.Rate * LoadOptions.PlayersPerRoom));
// This process's tables; client numbers stay the run's, so client i still goes to node i mod K.
var tables = Enumerable.Range(0, options.Rooms).Where(t => t % options.Parts == options.Part).Select(t => new Table(t, run, pace, options.Fee, stats, seen)).ToArray();
var invokers = Enumerable.Range(0, options.SourceAddresses).Select(s => SourceBound(IPAddress.Parse($"127.0.0.{2 + s}"))).ToArray();
var tokens = tables.SelectMany(t => t.Clients).ToDictionary(c => c.Index, _ => Accounts.NewToken());
if (accounts is not null)
    foreach (var (client, token) in tokens) accounts.Register(token, client);
else
{
    // Pairs of token and client number, as in {"tokens":[["...",0],["...",1]]}. The post is
    // awaited before the ramp, so no client connects with a token the hub has not been sent.
    var body = JsonSerializer.Serialize(new Dictionary<string, object[][]> { ["tokens"] = [.. tokens.Select(t => new object[] { t.Value, t.Key })] });
    using var registered = await hubClient!.PostAsync("load/tokens", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
    if (!registered.IsSuccessStatusCode)
    {
        Console.Error.WriteLine($"the hub refused this generator's sessions: {(int)registered.StatusCode}");
        return 1;
    }
}

var clients = tables.Length * LoadOptions.PlayersPerRoom;
// --ramp is the whole run's: each of the generators opens its share.
var ramp = options.Ramp / (double)options.Parts;
Console.Error.WriteLine($"{clients} of {options.Clients} clients ({options.Part + 1} of {options.Parts} generators) in {tables.Length} rooms against {options.Url}, {options.Seconds} s, pace {pace.TotalMilliseconds:F0} ms ...");
var clock = Stopwatch.StartNew();
var end = TimeSpan.FromSeconds(options.Seconds);
// Filled by connects running in parallel, hence the lock around each Add.
var loops = new List<Task>(clients);
var seated = 0;
var ramping = Task.Run(async () =>
{
    var starting = new List<Task>();
    for (var t = 0; t < tables.Length && clock.Elapsed < end; t++)
    {
        // Due times count from the clock's start, not from the previous table, so a delay doesn't
        // add up: at ramp 2000 table 100 is due at 100 × 4 / 2000 = 0.2 s, and a late one starts
        // at once.
        var due = TimeSpan.FromSeconds(t * (double)LoadOptions.PlayersPerRoom / ramp);
        // Read once: the clock may pass the due time between a check and a second reading, and a negative delay throws.
        var wait = due - clock.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        var table = tables[t];
        // Not awaited here, so a slow handshake doesn't hold up the tables after it.
        starting.Add(Task.Run(async () =>
        {
            var connected = await Task.WhenAll(table.Clients.Select(c => ConnectAsync(c, invokers[c.Index % invokers.Length])));
            // A table plays only with all four seated; after one failed connect the others stay
            // connected without a game.
            if (connected.All(ok => ok)) table.Play();
            Interlocked.Increment(ref seated);
        }));
    }
    await Task.WhenAll(starting);
});
var pinging = Task.Run(async () =>
{
    using var every = new PeriodicTimer(TimeSpan.FromSeconds(5));
    while (!stats.Stopping && await every.WaitForNextTickAsync())
        foreach (var c in tables.SelectMany(t => t.Clients)) c.KeepAlive(TimeSpan.FromSeconds(15));
});
// A ramp longer than the play time is cut off here, which leaves a window close to zero.
await Task.WhenAny(ramping, Task.Delay(end));
// The ramp's seconds are not measured: connections and the service's first compilations would blur the play.
stats.StartMeasuring();
var measureFrom = clock.Elapsed;
// ToArray takes the readings now; a lazy Select would read /proc only when the part is built,
// after the window.
var serverFrom = options.ServerPids.Select(ProcStat.Read).ToArray();
var selfFrom = ProcStat.Read(Environment.ProcessId);
var pauseFrom = GC.GetTotalPauseDuration();
var gen2From = GC.CollectionCount(2);
// The end counts from the first connection, so the ramp shortens the window: 30 s with a 5 s ramp
// measures about 25 s.
if (clock.Elapsed < end) await Task.Delay(end - clock.Elapsed);
stats.Stop();
var measured = (clock.Elapsed - measureFrom).TotalSeconds;
var serverTo = options.ServerPids.Select(ProcStat.Read).ToArray();
var selfTo = ProcStat.Read(Environment.ProcessId);
var pause = GC.GetTotalPauseDuration() - pauseFrom;
var gen2 = GC.CollectionCount(2) - gen2From;

// The drain: events in flight arrive (and are not measured), then every client closes. Reports of games that ended
// are awaited a little longer: the room service tries a report again after 2, 4, 8 s when it could not hand it on.
await Task.Delay(TimeSpan.FromSeconds(2));
// Percent of one core: 15 CPU seconds over a 25 s window give 60, and two busy cores 200. Null
// when either reading failed.
double? Cpu(ProcStat? from, ProcStat? to) => from is { } a && to is { } b && measured > 0 ? Math.Round((b.CpuSeconds - a.CpuSeconds) / measured * 100, 1) : null;
var part = new Part
{
    Generator = options.Part,
    MeasuredSeconds = measured,
    Counts = stats.Counts(),
    Fanout = stats.FanoutBuckets(),
    Back = stats.BackBuckets(),
    Lag = Buckets.Of(probe.Histogram),
    Ended = seen.Seen(),
    CpuPercent = Cpu(selfFrom, selfTo),
    GcPauseMs = pause.TotalMilliseconds,
    Gen2 = gen2,
    Nodes = [.. serverFrom.Zip(serverTo, (a, b) => new NodeFigures(Cpu(a, b), b is { } s ? Math.Round(s.PeakRssMB, 0) : null, b is { } r ? Math.Round(r.RssMB, 0) : null))],
};
if (accounts is not null)
{
    accounts.Add(part);
    for (var waited = 0; waited < 30 && options.Fee > 0 && results.Missing > 0; waited++) await Task.Delay(TimeSpan.FromSeconds(1));
}
else
{
    using var handed = await hubClient!.PostAsync("load/part", new StringContent(JsonSerializer.Serialize(part), System.Text.Encoding.UTF8, "application/json"));
    if (!handed.IsSuccessStatusCode) Console.Error.WriteLine($"the hub refused this generator's figures: {(int)handed.StatusCode}");
}
// Ends at the first tick after Stop, so no keep-alive meets a client that is being closed.
await pinging;
using (var gate = new SemaphoreSlim(256))
{
    await Task.WhenAll(tables.SelectMany(t => t.Clients).Select(async c =>
    {
        await gate.WaitAsync();
        try { await c.CloseAsync(); }
        finally { gate.Release(); }
    }));
}
var closing = Task.WhenAll(loops);
// Receive loops get 10 s to finish after the close; then every client is aborted so that the
// process can end.
if (await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(10))) != closing)
    foreach (var c in tables.SelectMany(t => t.Clients)) c.Abort();

if (accounts is not null) Console.WriteLine(JsonSerializer.Serialize(Summary.Of(options.Rooms, options.Clients, options.Fee, 1, [part], results, accounts.Answered)));
return 0;

async Task<bool> ConnectAsync(Client client, HttpMessageInvoker invoker)
{
    try
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Starts at node index mod count: with two nodes client 5 goes to node 1. The 30 s limit
        // covers this whole call.
        if (!await client.ConnectAsync(options.Urls, client.Index % options.Urls.Count, invoker, options.AppId, options.AppVersion, tokens[client.Index], timeout.Token))
            throw new InvalidOperationException("the service did not welcome the client");
        Interlocked.Increment(ref stats.Connected);
        lock (loops) loops.Add(client.ReceiveLoopAsync());
        return true;
    }
    catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or HttpRequestException or SocketException or Pachora.Protocol.FrameException)
    {
        // Every failure is counted, but only the first ten are printed, so a dead service doesn't
        // flood the console.
        if (Interlocked.Increment(ref stats.ConnectFailures) <= 10) Console.Error.WriteLine($"client {client.Index} did not connect: {e.Message}");
        return false;
    }
}

// Connections from one loopback source address, so that the clients spread over several addresses' ephemeral ports.
static HttpMessageInvoker SourceBound(IPAddress source) => new(new SocketsHttpHandler
{
    UseCookies = false,
    UseProxy = false,
    ConnectCallback = async (context, cancellation) =>
    {
        var host = context.DnsEndPoint.Host;
        var addresses = IPAddress.TryParse(host, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(host, cancellation);
        // Checked again after the name is resolved: only this machine is ever loaded.
        var target = addresses.FirstOrDefault(IPAddress.IsLoopback) ?? throw new HttpRequestException($"{host} is not a loopback address");
        // NoDelay sends small frames at once; otherwise the socket could hold them back and add to
        // the measured times.
        var socket = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // The source is an IPv4 address, so a ::1 target stays unbound. Port 0 lets the system
            // pick an ephemeral port.
            if (target.AddressFamily == AddressFamily.InterNetwork) socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(new IPEndPoint(target, context.DnsEndPoint.Port), cancellation);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            // Until the NetworkStream owns the socket nothing else would release it after a failed
            // bind or connect.
            socket.Dispose();
            throw;
        }
    },
});
