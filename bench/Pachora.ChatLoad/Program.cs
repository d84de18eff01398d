/*
 * Runs either side of a chat load test, chosen by the first argument. The serving side hosts the
 * chat service until its time is up or it is told to stop, sampling how many users are online. The
 * client side connects its share of players, holds them until a start time given on the command
 * line, lets them send, and collects their counts in one LoadStats. Each side writes its result to
 * standard output as one JSON line and everything else to standard error, so a script can read the
 * result directly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Rooms;

namespace Pachora.ChatLoad;

/// <summary>
/// The chat service under load, on loopback only. "serve" hosts the service (with the game server's answers stood in
/// by <see cref="LoadDirectory"/>) for a bounded time; "clients" connects a share of the players, waits for a common
/// start, sends private messages at a fixed rate per player for the measured seconds and prints one JSON line.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        var options = Options(args[1..]);
        return args[0] switch
        {
            "serve" => await ServeAsync(options, args[1..]),
            "clients" => await ClientsAsync(options),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: serve --port P --players N --seconds S [--Chat:Setting=value...] | clients --url ws://127.0.0.1:P/chat --players N --from A --count C --rate R --start-unix-ms T --seconds S");
        return 2;
    }

    /// <summary>
    /// Reads name and value pairs: "--port 5000" becomes port = 5000, a repeated name keeps its
    /// last value, and a last name without a value is dropped. Arguments with a colon are left to
    /// the service's configuration. Such a setting is a single argument, so it belongs after the
    /// pairs; between two pairs it would shift the names onto odd positions, where they are not
    /// read.
    /// </summary>
    private static Dictionary<string, string> Options(string[] args)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
            if (args[i].StartsWith("--", StringComparison.Ordinal) && !args[i].Contains(':', StringComparison.Ordinal)) map[args[i][2..]] = args[i + 1];
        return map;
    }

    /// <summary>
    /// Has no default: a missing option or one that is not a whole number throws.
    /// </summary>
    private static int Int(Dictionary<string, string> o, string key) => int.Parse(o[key], CultureInfo.InvariantCulture);

    private static async Task<int> ServeAsync(Dictionary<string, string> o, string[] raw)
    {
        var port = Int(o, "port");
        var players = Int(o, "players");
        var seconds = Int(o, "seconds");
        // Only the chat settings reach the host's configuration; port, players and seconds are
        // used here alone.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [.. raw.Where(a => a.StartsWith("--Chat:", StringComparison.Ordinal))] });
        // Log output on the console would mix with the JSON line.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            // Kestrel counts a connection upgraded to a WebSocket against the second limit instead
            // of the first, so both must have room for all players, with 100 to spare.
            k.Limits.MaxConcurrentConnections = players + 100;
            k.Limits.MaxConcurrentUpgradedConnections = players + 100;
        });
        // One instance answers for both interfaces, so accounts and contacts agree on the number
        // of players.
        var directory = new LoadDirectory(players);
        builder.Services.AddSingleton<IAccountDirectory>(directory);
        builder.Services.AddSingleton<IChatDirectory>(directory);
        builder.Services.AddChatService(builder.Configuration);
        var app = builder.Build();
        app.UseWebSockets();
        app.MapChatService();
        // Taken before the start and subtracted at the end, so that the reported CPU time leaves
        // out building the host.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var started = Stopwatch.StartNew();
        await app.StartAsync();
        Console.Error.WriteLine($"chat service on 127.0.0.1:{port} for at most {seconds} s");
        // Bounded: the service stops by itself even if the script that started it is gone.
        using var done = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var service = app.Services.GetRequiredService<ChatService>();
        var peakOnline = 0;
        // SIGTERM or Ctrl+C stop the host, and the figures are printed before the process ends.
        var stopping = app.Services.GetRequiredService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>().ApplicationStopping;
        while (!done.IsCancellationRequested && !stopping.IsCancellationRequested)
        {
            peakOnline = Math.Max(peakOnline, service.OnlineUsers);
            // The delay watches only the stop signal, so the time limit is noticed up to half a
            // second late. The peak is likewise a sample every 500 ms, and a shorter one can be
            // missed.
            try { await Task.Delay(500, stopping); }
            catch (OperationCanceledException) { }
        }
        // A new Process object, since one keeps the figures it has already read.
        var self = Process.GetCurrentProcess();
        var used = self.TotalProcessorTime - cpu;
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["role"] = "service", ["peakOnline"] = peakOnline, ["cpuSeconds"] = Math.Round(used.TotalSeconds, 2),
            ["wallSeconds"] = Math.Round(started.Elapsed.TotalSeconds, 1), ["peakWorkingSetMB"] = self.PeakWorkingSet64 / (1024 * 1024),
        }));
        using (var quick = new CancellationTokenSource(TimeSpan.FromSeconds(5))) await app.StopAsync(quick.Token);
        return 0;
    }

    private static async Task<int> ClientsAsync(Dictionary<string, string> o)
    {
        var url = new Uri(o["url"]);
        if (!IPAddress.TryParse(url.Host, out var host) || !IPAddress.IsLoopback(host))
        {
            Console.Error.WriteLine("the load generator speaks to loopback addresses only");
            return 2;
        }
        // This process plays the numbers from up to from + count - 1 but addresses all players, so
        // several processes can split a run: 0 and 500 with a count of 500 each cover 1000
        // players. The serving side needs the same total, as it knows no token beyond its own.
        var (players, from, count, seconds) = (Int(o, "players"), Int(o, "from"), Int(o, "count"), Int(o, "seconds"));
        var rate = double.Parse(o["rate"], CultureInfo.InvariantCulture);
        var startAt = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(o["start-unix-ms"], CultureInfo.InvariantCulture));
        var stats = new LoadStats();
        // An upper bound for connecting, waiting and sending together: the measured seconds plus
        // five minutes.
        using var life = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 300));
        var clients = Enumerable.Range(from, count).Select(n => new LoadClient(n, players, stats)).ToArray();
        var connect = Stopwatch.StartNew();
        // Lets at most 200 clients connect at a time, so that the service does not meet every
        // handshake at once.
        using (var gate = new SemaphoreSlim(200))
            await Task.WhenAll(clients.Select(async c =>
            {
                await gate.WaitAsync(life.Token);
                try { await c.ConnectAsync(url, life.Token); }
                finally { gate.Release(); }
            }));
        var connectSeconds = connect.Elapsed.TotalSeconds;
        // Started before the wait, so that status frames and replies are read while the clients
        // stand by.
        var receiving = clients.Select(c => c.ReceiveLoopAsync(life.Token)).ToArray();
        var wait = startAt - DateTimeOffset.UtcNow;
        if (wait <= TimeSpan.Zero) Console.Error.WriteLine($"connected {-wait.TotalSeconds:F1} s after the common start");
        // The service closes a connection silent for 40 s: the waiting clients ping.
        while (startAt - DateTimeOffset.UtcNow > TimeSpan.Zero)
        {
            var left = startAt - DateTimeOffset.UtcNow;
            // Sleeps in steps of at most 10 s and pings only if time is left after the step. With
            // 25 s to go, pings go out at 10 and 20 s, and the last 5 s pass without one.
            await Task.Delay(left < TimeSpan.FromSeconds(10) ? left : TimeSpan.FromSeconds(10), life.Token);
            if (startAt - DateTimeOffset.UtcNow > TimeSpan.Zero) await Task.WhenAll(clients.Select(c => c.PingAsync(life.Token)));
        }
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // Must come before the send loops, since each reads the flag before a send and would leave
        // its first messages uncounted.
        stats.StartMeasuring();
        var measured = Stopwatch.StartNew();
        // The seed is the player's own number, so players draw different sequences, also across
        // processes, and a repeated run draws the same ones.
        var sending = clients.Select((c, i) => c.SendLoopAsync(rate, until, from + i, life.Token)).ToArray();
        await Task.WhenAll(sending);
        var sendSeconds = measured.Elapsed.TotalSeconds;
        // What is still on its way arrives; then the clients go.
        await Task.Delay(2000);
        stats.StopMeasuring();
        await Task.WhenAll(clients.Select(c => c.CloseAsync()));
        // Lets the receive loops see the close before the counts are read, but waits no more than
        // 5 s for them.
        await Task.WhenAny(Task.WhenAll(receiving), Task.Delay(5000));
        // Received counts what reached this process's players, including messages from other
        // processes, so sent and received compare only when summed over all of them. The send rate
        // is divided by the time the loops really took, not by the seconds asked for.
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["role"] = "clients", ["from"] = from, ["count"] = count, ["connected"] = stats.Connected, ["connectFailures"] = stats.ConnectFailures,
            ["connectSeconds"] = Math.Round(connectSeconds, 1), ["ratePerClient"] = rate, ["sendSeconds"] = Math.Round(sendSeconds, 1),
            ["closedEarly"] = stats.ClosedEarly, ["sent"] = stats.Sent, ["received"] = stats.Received, ["refused"] = stats.Refused, ["statuses"] = stats.Statuses,
            ["sentPerSecond"] = Math.Round(stats.Sent / sendSeconds), ["p50ms"] = Math.Round(stats.LatencyMs(50), 2), ["p99ms"] = Math.Round(stats.LatencyMs(99), 2),
            ["p999ms"] = Math.Round(stats.LatencyMs(99.9), 2), ["maxMs"] = Math.Round(stats.MaxMs, 2),
        }));
        return 0;
    }
}
