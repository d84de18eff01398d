namespace Pachora.Server.Hosting;

/// <summary>The server's settings, read from appsettings.json, the environment and the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>The data folder (SQLite file, one-time-code outbox, development keys).</summary>
    public string? Data { get; set; }

    /// <summary>A PostgreSQL connection string; without it, SQLite in the data folder.</summary>
    public string? Db { get; set; }

    /// <summary>SQLite's synchronous setting: FULL, or NORMAL (may lose the last commits on power loss).</summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    public GameOptions Game { get; set; } = new();

    public SessionLifetimeOptions Sessions { get; set; } = new();

    public LimitOptions Limits { get; set; } = new();

    public PaymentOptions Payment { get; set; } = new();

    public PhoneOptions Phones { get; set; } = new();

    /// <summary>The game server's own settings of the "Rooms" section; the room service reads the rest of it.</summary>
    public ServerRoomOptions Rooms { get; set; } = new();

    /// <summary>"development" (issues and checks its own tokens) is the only provider built in.</summary>
    public string FacebookProvider { get; set; } = "development";

    public FacebookOptions Facebook { get; set; } = new();

    /// <summary>
    /// Addresses (or networks such as "10.0.0.0/8") of the proxies in front of the server, whose X-Forwarded-For
    /// names the client; none by default, so that no client can name another address for itself.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>"development" writes one-time codes to a file in the data folder.</summary>
    public string SmsProvider { get; set; } = "development";

    /// <summary>The data folder used when none is given: under the user's own data folder.</summary>
    public string DataFolder => string.IsNullOrWhiteSpace(Data)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "pachora", "server")
        : Path.GetFullPath(Data);
}
