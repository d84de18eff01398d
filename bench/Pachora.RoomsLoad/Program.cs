using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using Pachora.RoomsLoad;

LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: --url ws://127.0.0.1:PORT/rooms[,ws://...] --rooms N --seconds S [--fee 10] [--rate 1] [--ramp 2000] [--accounts-url http://127.0.0.1:PORT/] [--sources 8] [--server-pid PID]");
    return 2;
}
var key = Environment.GetEnvironmentVariable("PACHORA_Rooms__ServiceKey");
if (key is not { Length: >= 32 })
{
    Console.Error.WriteLine("PACHORA_Rooms__ServiceKey must hold the key the room service was started with (32 characters or more).");
    return 2;
}

ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
var results = new GameResults();
await using var accounts = new Accounts(key, results);
await accounts.StartAsync(options.AccountsUrl);

var stats = new Stats();
var run = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
var pace = TimeSpan.FromSeconds(1 / (options.Rate * LoadOptions.PlayersPerRoom));
var tables = Enumerable.Range(0, options.Rooms).Select(t => new Table(t, run, pace, options.Fee, stats, results)).ToArray();
var invokers = Enumerable.Range(0, options.SourceAddresses).Select(s => SourceBound(IPAddress.Parse($"127.0.0.{2 + s}"))).ToArray();

Console.Error.WriteLine($"{options.Clients} clients in {options.Rooms} rooms against {options.Url}, {options.Seconds} s, pace {pace.TotalMilliseconds:F0} ms ...");
var clock = Stopwatch.StartNew();
var end = TimeSpan.FromSeconds(options.Seconds);
var loops = new List<Task>(options.Clients);
var seated = 0;
var ramp = Task.Run(async () =>
{
    var starting = new List<Task>();
    for (var t = 0; t < tables.Length && clock.Elapsed < end; t++)
    {
        var due = TimeSpan.FromSeconds(t * (double)LoadOptions.PlayersPerRoom / options.Ramp);
        // Read once: the clock may pass the due time between a check and a second reading, and a negative delay throws.
        var wait = due - clock.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        var table = tables[t];
        starting.Add(Task.Run(async () =>
        {
            var connected = await Task.WhenAll(table.Clients.Select(c => ConnectAsync(c, invokers[c.Index % invokers.Length])));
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
await Task.WhenAny(ramp, Task.Delay(end));
// The ramp's seconds are not measured: connections and the service's first compilations would blur the play.
stats.StartMeasuring();
var measureFrom = clock.Elapsed;
var serverFrom = options.ServerPid > 0 ? ProcStat.Read(options.ServerPid) : null;
var selfFrom = ProcStat.Read(Environment.ProcessId);
var pauseFrom = GC.GetTotalPauseDuration();
var gen2From = GC.CollectionCount(2);
if (clock.Elapsed < end) await Task.Delay(end - clock.Elapsed);
stats.Stop();
var measured = (clock.Elapsed - measureFrom).TotalSeconds;
var serverTo = options.ServerPid > 0 ? ProcStat.Read(options.ServerPid) : null;
var selfTo = ProcStat.Read(Environment.ProcessId);
var pause = GC.GetTotalPauseDuration() - pauseFrom;
var gen2 = GC.CollectionCount(2) - gen2From;

// The drain: events in flight arrive (and are not measured), then every client closes. Reports of games that ended
// are awaited a little longer: the room service tries a report again after 2, 4, 8 s when it could not hand it on.
await Task.Delay(TimeSpan.FromSeconds(2));
for (var waited = 0; waited < 30 && options.Fee > 0 && results.Missing > 0; waited++) await Task.Delay(TimeSpan.FromSeconds(1));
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
if (await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(10))) != closing)
    foreach (var c in tables.SelectMany(t => t.Clients)) c.Abort();

static double Round(double value, int digits = 3) => Math.Round(value, digits);
double? Cpu(ProcStat? from, ProcStat? to) => from is { } a && to is { } b && measured > 0 ? Round((b.CpuSeconds - a.CpuSeconds) / measured * 100, 1) : null;
var result = new Dictionary<string, object?>
{
    ["clients"] = options.Clients,
    ["rooms"] = options.Rooms,
    ["connected"] = Interlocked.Read(ref stats.Connected),
    ["measuredSeconds"] = Round(measured, 1),
    ["events"] = stats.Events,
    ["eventsPerSecond"] = measured > 0 ? Round(stats.Events / measured, 0) : 0,
    ["fanouts"] = stats.Fanouts,
    ["fanoutP50Ms"] = Round(stats.FanoutMs(50)),
    ["fanoutP99Ms"] = Round(stats.FanoutMs(99)),
    ["fanoutP999Ms"] = Round(stats.FanoutMs(99.9)),
    ["fanoutMaxMs"] = Round(stats.FanoutMaxMs),
    ["refused"] = stats.Refused,
    ["games"] = Interlocked.Read(ref stats.GamesFinished),
    ["gamesLost"] = Interlocked.Read(ref stats.GamesLost),
    ["lostInRoom"] = Interlocked.Read(ref stats.Lost),
    ["cameBack"] = Interlocked.Read(ref stats.CameBack),
    ["neverBack"] = Interlocked.Read(ref stats.NeverBack),
    ["reconnects"] = Interlocked.Read(ref stats.Reconnected),
    ["rejoinRefusals"] = Interlocked.Read(ref stats.RejoinRefusals),
    ["backP50Ms"] = Round(stats.BackMs(50), 0),
    ["backP99Ms"] = Round(stats.BackMs(99), 0),
    ["backMaxMs"] = Round(stats.BackMaxMs, 0),
    ["reports"] = results.Reports,
    ["gamesReported"] = results.Games,
    ["reportRepeats"] = results.Repeats,
    ["reportRepeatsDiffering"] = results.Differing,
    ["reportsMissing"] = options.Fee > 0 ? results.Missing : null,
    ["reportsMismatched"] = results.Mismatched,
    ["reportsUnseen"] = results.Unseen,
    ["mostReportsOfOneGame"] = results.MostReportsOfOneGame,
    ["connectFailures"] = stats.ConnectFailures,
    ["joinFailures"] = stats.JoinFailures,
    ["dropped"] = stats.Dropped,
    ["roomSteps"] = stats.RoomSteps,
    ["serviceErrors"] = stats.ServiceErrors,
    ["replicaFaults"] = stats.ReplicaFaults,
    ["accountCalls"] = accounts.Answered,
    ["serverCpuPercent"] = Cpu(serverFrom, serverTo),
    ["serverMemoryMB"] = serverTo is { } s ? Round(s.PeakRssMB, 0) : null,
    ["serverRssMB"] = serverTo is { } r ? Round(r.RssMB, 0) : null,
    ["generatorCpuPercent"] = Cpu(selfFrom, selfTo),
    ["generatorGcPauseMs"] = Round(pause.TotalMilliseconds, 0),
    ["generatorGen2"] = gen2,
};
Console.WriteLine(JsonSerializer.Serialize(result));
return 0;

async Task<bool> ConnectAsync(Client client, HttpMessageInvoker invoker)
{
    try
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        if (!await client.ConnectAsync(options.Urls, client.Index % options.Urls.Count, invoker, options.AppId, options.AppVersion, accounts.Mint(client.Index), timeout.Token))
            throw new InvalidOperationException("the service did not welcome the client");
        Interlocked.Increment(ref stats.Connected);
        lock (loops) loops.Add(client.ReceiveLoopAsync());
        return true;
    }
    catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or HttpRequestException or SocketException or Pachora.Protocol.FrameException)
    {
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
        var socket = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (target.AddressFamily == AddressFamily.InterNetwork) socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(new IPEndPoint(target, context.DnsEndPoint.Port), cancellation);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    },
});
