using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection;

namespace Pachora.Rooms;

/// <summary>
/// The room service on its own: "--Rooms:GameServer URL" names the game server and "--Rooms:ServiceKey" (or the
/// variable PACHORA_Rooms__ServiceKey) the key both sides share; accounts and results go over the game server's
/// service calls.
/// </summary>
public static class RoomsProgram
{
    /// <summary>Connections to the game server for each kind of call at most.</summary>
    public const int GameServerConnections = 128;

    public static async Task<int> Main(string[] args)
    {
        if (args is ["setup-cluster", .. var rest]) return await SetUpClusterAsync(rest);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The web host's and the HTTP client's lines for every request and call are noise at thousands of connections;
        // any other setting still overrides these.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:System.Net.Http.HttpClient"] = "Warning",
                // The resilience pipeline's two lines for every account call; a full console queue holds the caller.
                ["Logging:LogLevel:Polly"] = "Warning",
            },
        });
        builder.Configuration.AddEnvironmentVariables("PACHORA_");
        builder.Configuration.AddCommandLine(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls("http://127.0.0.1:5081");
        var options = new RoomsOptions();
        builder.Configuration.GetSection(RoomsHosting.Section).Bind(options);
        if (!Uri.TryCreate(options.GameServer, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
        {
            await Console.Error.WriteLineAsync("Rooms:GameServer must be the game server's http or https address.");
            return 2;
        }
        if (options.ServiceKey is not { Length: >= 32 })
        {
            await Console.Error.WriteLineAsync("Rooms:ServiceKey must be set (32 characters or more), the same as the game server's.");
            return 2;
        }
        builder.Services.AddRoomService(builder.Configuration);
        builder.Services.AddChatService(builder.Configuration);
        void Client(HttpClient http)
        {
            http.BaseAddress = new Uri(server.AbsoluteUri.TrimEnd('/') + "/");
            http.Timeout = TimeSpan.FromSeconds(10);
            http.DefaultRequestHeaders.Add(HttpAccountDirectory.KeyHeader, options.ServiceKey);
        }
        builder.Services.AddHttpClient<IAccountDirectory, HttpAccountDirectory>(Client).ConfigurePrimaryHttpMessageHandler(Bounded);
        builder.Services.AddHttpClient<IGameResults, HttpGameResults>(Client).ConfigurePrimaryHttpMessageHandler(Bounded);
        builder.Services.AddHttpClient<IChatDirectory, HttpChatDirectory>(Client).ConfigurePrimaryHttpMessageHandler(Bounded);
        // Thousands of players arriving at once would otherwise each open a connection to the game server and hold it
        // (and a file) while it idles; the calls queue for a few kept-alive ones instead.
        static HttpMessageHandler Bounded() => new SocketsHttpHandler { MaxConnectionsPerServer = GameServerConnections };
        var app = builder.Build();
        app.MapRoomService();
        app.MapChatService();
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// "setup-cluster": makes the tables and named statements of the "Rooms:Cluster" settings' databases (the same
    /// settings as a node's), once, before the nodes start. Run again, it changes nothing but the statements' text.
    /// </summary>
    private static async Task<int> SetUpClusterAsync(string[] args)
    {
        var configuration = new ConfigurationBuilder().AddEnvironmentVariables("PACHORA_").AddCommandLine(args).Build();
        var cluster = new RoomsClusterOptions();
        configuration.GetSection(RoomsHosting.Section + ":Cluster").Bind(cluster);
        if (!string.Equals(cluster.Invariant, "Npgsql", StringComparison.OrdinalIgnoreCase))
        {
            await Console.Error.WriteLineAsync("setup-cluster knows PostgreSQL (Rooms:Cluster:Invariant=Npgsql) only.");
            return 2;
        }
        var databases = ClusterSchema.Databases(cluster);
        if (databases.Count == 0)
        {
            await Console.Error.WriteLineAsync("Nothing to set up: give Rooms:Cluster:Clustering=AdoNet and/or Storage=AdoNet with Rooms:Cluster:ConnectionString.");
            return 2;
        }
        try
        {
            foreach (var database in databases) await ClusterSchema.ApplyAsync(database, CancellationToken.None);
        }
        catch (Npgsql.NpgsqlException e)
        {
            // The connection string is not repeated: the database's own message says what went wrong.
            await Console.Error.WriteLineAsync("setup-cluster failed: " + e.Message);
            return 1;
        }
        Console.WriteLine($"The cluster's schema is in place in {databases.Count} database(s).");
        return 0;
    }
}
