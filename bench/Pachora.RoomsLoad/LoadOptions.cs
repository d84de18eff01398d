using System.Globalization;
using System.Net;

namespace Pachora.RoomsLoad;

/// <summary>The command line of the room service's load generator.</summary>
public sealed class LoadOptions
{
    /// <summary>The room service's WebSocket address.</summary>
    public Uri Url { get; private set; } = new("ws://127.0.0.1:5081/rooms");

    /// <summary>Every node's address; the first is <see cref="Url"/>.</summary>
    public IReadOnlyList<Uri> Urls { get; private set; } = [new("ws://127.0.0.1:5081/rooms")];

    public int Rooms { get; private set; } = 10;

    /// <summary>Play time from the first connection; the drain and the closing come after it.</summary>
    public int Seconds { get; private set; } = 30;

    /// <summary>Events a second each client sends on average: the turn holder waits 1 / (rate × players) between its events.</summary>
    public double Rate { get; private set; } = 1;

    /// <summary>New connections a second while the rooms fill.</summary>
    public int Ramp { get; private set; } = 2000;

    /// <summary>Where this generator answers the room service's account call; the service is started with it as its game server.</summary>
    public Uri AccountsUrl { get; private set; } = new("http://127.0.0.1:5082/");

    /// <summary>How many loopback source addresses the clients spread over (127.0.0.2 onwards), for enough ephemeral ports.</summary>
    public int SourceAddresses { get; private set; } = 8;

    /// <summary>The room nodes' processes, whose CPU time and memory are read from /proc; none reads nothing.</summary>
    public IReadOnlyList<int> ServerPids { get; private set; } = [];

    /// <summary>This process's share of the tables: those whose number modulo <see cref="Parts"/> is <see cref="Part"/>.</summary>
    public int Part { get; private set; }

    /// <summary>How many generator processes share the run's tables (the hub waits for as many parts).</summary>
    public int Parts { get; private set; } = 1;

    /// <summary>The run's hub, another process holding the account endpoint; null: this process holds it.</summary>
    public Uri? Hub { get; private set; }

    public string AppId { get; private set; } = "pachora";

    public string AppVersion { get; private set; } = "1.0";

    /// <summary>The entry fee of every game (the digits of its match key); a paid game is reported to the result call. 0: free games.</summary>
    public int Fee { get; private set; } = 10;

    public const int PlayersPerRoom = 4;

    public int Clients => Rooms * PlayersPerRoom;

    /// <summary>The options of a generator, or with <paramref name="hub"/> those of the run's hub (<c>hub --generators G</c>).</summary>
    public static LoadOptions Parse(string[] args, bool hub = false)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--url":
                    // Several room nodes, comma-separated: client i connects to node i mod n, so a room's four are spread.
                    o.Urls = [.. value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => new Uri(u))];
                    o.Url = o.Urls[0];
                    break;
                case "--rooms": o.Rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": o.Seconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--rate": o.Rate = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--ramp": o.Ramp = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--accounts-url": o.AccountsUrl = new Uri(value.EndsWith('/') ? value : value + "/"); break;
                case "--sources": o.SourceAddresses = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--server-pid":
                    o.ServerPids = [.. value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture))];
                    break;
                case "--part":
                    var slash = value.IndexOf('/');
                    if (slash < 0) throw new ArgumentException("--part is g/G: this process's number from 0 and the number of generator processes");
                    o.Part = int.Parse(value.AsSpan(0, slash), CultureInfo.InvariantCulture);
                    o.Parts = int.Parse(value.AsSpan(slash + 1), CultureInfo.InvariantCulture);
                    break;
                case "--generators": o.Parts = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--hub": o.Hub = new Uri(value.EndsWith('/') ? value : value + "/"); break;
                case "--fee": o.Fee = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--app-id": o.AppId = value; break;
                case "--app-version": o.AppVersion = value; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
            i++;
        }
        // A load generator aimed at someone else's service is an attack: loopback only, both ways.
        if (o.Urls.FirstOrDefault(u => !IsLoopback(u) || u.Scheme is not ("ws" or "wss")) is { } bad)
            throw new ArgumentException($"--url {bad} is not a loopback ws:// address");
        if (!IsLoopback(o.Url)) throw new ArgumentException($"--url {o.Url} is not a loopback address; this generator only loads a service on this machine");
        if (!IsLoopback(o.AccountsUrl)) throw new ArgumentException("--accounts-url must be a loopback address");
        if (o.Url.Scheme is not ("ws" or "wss")) throw new ArgumentException("--url is a ws:// address, e.g. ws://127.0.0.1:5081/rooms");
        if (o.AccountsUrl.Scheme != "http") throw new ArgumentException("--accounts-url is an http:// address");
        if (o.Hub is { } hubUrl && (!IsLoopback(hubUrl) || hubUrl.Scheme != "http")) throw new ArgumentException("--hub must be a loopback http:// address");
        if (o.Parts is < 1 or > 64 || o.Part < 0 || o.Part >= o.Parts) throw new ArgumentException("--part g/G and --generators G: 1 to 64 generators, g from 0 to G - 1");
        if (!hub && o.Parts > 1 && o.Hub is null) throw new ArgumentException("--part g/G needs --hub, the process holding the run's account endpoint");
        if (o.Rooms is < 1 or > 20_000 || o.Seconds is < 1 or > 3600 || o.Rate is <= 0 or > 100 || o.Ramp is < 1 or > 100_000 || o.SourceAddresses is < 1 or > 250 || o.Fee is < 0 or > 1_000_000)
            throw new ArgumentException("--rooms 1..20000, --seconds 1..3600, --rate (0, 100], --ramp 1..100000, --sources 1..250, --fee 0..1000000");
        return o;
    }

    private static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
