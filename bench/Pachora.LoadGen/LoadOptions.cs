using System.Globalization;
using System.Net;

namespace Pachora.LoadGen;

/// <summary>The command line of the load generator.</summary>
public sealed class LoadOptions
{
    public Uri Url { get; private set; } = new("http://127.0.0.1:5080/");

    /// <summary>"version" (no token, no database), "balance", "login", "join", "mixed" (balance polls while logins run) or "sqlite-inserts" (the machine's own SQLite write rate, no server).</summary>
    public string Scenario { get; private set; } = "balance";

    public int Clients { get; private set; } = 64;

    public int Seconds { get; private set; } = 10;

    // A fresh server compiles its hot paths at full optimisation during its first seconds under load.
    public int WarmupSeconds { get; private set; } = 10;

    /// <summary>The server's data folder and database, needed by "login" to make password accounts as the operator does.</summary>
    public string? Data { get; private set; }

    public string? Db { get; private set; }

    /// <summary>Each result as a JSON line instead of the table line.</summary>
    public bool Json { get; private set; }

    /// <summary>"balance" against the bare app of bench/Pachora.BareApp: no accounts made first.</summary>
    public bool Bare { get; private set; }

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--json" or "--bare")
            {
                o.Json |= args[i] == "--json";
                o.Bare |= args[i] == "--bare";
                continue;
            }
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--url": o.Url = new Uri(value.EndsWith('/') ? value : value + "/"); break;
                case "--scenario": o.Scenario = value; break;
                case "--clients": o.Clients = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": o.Seconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--warmup": o.WarmupSeconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--data": o.Data = value; break;
                case "--db": o.Db = value; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
            i++;
        }
        // A load generator aimed at someone else's server is an attack: loopback only.
        if (!(o.Url.IsLoopback || (IPAddress.TryParse(o.Url.Host, out var ip) && IPAddress.IsLoopback(ip))))
            throw new ArgumentException("--url must be a loopback address");
        if (o.Scenario is not ("version" or "balance" or "login" or "join" or "mixed" or "sqlite-inserts"))
            throw new ArgumentException("--scenario is version, balance, login, join, mixed or sqlite-inserts");
        if (o.Clients is < 1 or > 1024 || o.Seconds is < 1 or > 600 || o.WarmupSeconds is < 0 or > 60)
            throw new ArgumentException("--clients 1..1024, --seconds 1..600, --warmup 0..60");
        if (o.Scenario is "login" or "mixed" or "sqlite-inserts" && o.Data is null)
            throw new ArgumentException("--scenario " + o.Scenario + " needs the server's --data (and --db) to make password accounts");
        return o;
    }
}
