using System.Collections.Concurrent;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using Orleans.TestingHost;

namespace Pachora.Rooms.Tests;

/// <summary>
/// A silo of the test cluster as a room node: its room service, accounts named by their token, game reports kept for
/// the test, and room state either in storage shared by every silo of the process or in a PostgreSQL database (with
/// the member list there too). The cluster's properties name its run, the kind of storage and the database.
/// </summary>
public sealed class ClusterNode : ISiloConfigurator
{
    public const string RunKey = "Pachora:Run";
    public const string StorageKey = "Pachora:Storage";
    public const string DatabaseKey = "Pachora:Database";

    public const string Shared = "shared";
    public const string Postgres = "postgres";

    /// <summary>What the silos of one test cluster share: its storage in the process, the reports, the room lines.</summary>
    public sealed class Run
    {
        public SharedStorage Storage { get; } = new();

        public ConcurrentQueue<GameReport> Reports { get; } = new();

        /// <summary>Rooms rebuilt from their stored journal by a node that did not hold them.</summary>
        public int Restored;

        public int StoreFailures;
    }

    public static ConcurrentDictionary<string, Run> Runs { get; } = new();

    public void Configure(ISiloBuilder silo)
    {
        var run = Runs.GetOrAdd(silo.Configuration[RunKey] ?? "", _ => new Run());
        var kind = silo.Configuration[StorageKey] ?? Shared;
        var services = silo.Services;
        services.Configure<RoomsOptions>(o =>
        {
            o.Cluster.Storage = kind == Postgres ? "AdoNet" : "shared";
            // No turn runs out while its player reconnects: the game waits for the people.
            o.Referee.TurnSeconds = 300;
        });
        if (kind == Postgres)
        {
            // Each node makes the schema as it starts, as a node with SetUpSchema does: three at once take turns on it.
            RoomsCluster.AddDatabases(silo, new RoomsClusterOptions
            {
                Clustering = "AdoNet",
                Storage = "AdoNet",
                ConnectionString = silo.Configuration[DatabaseKey],
                SetUpSchema = true,
            });
        }
        else
        {
            services.AddKeyedSingleton<IGrainStorage>(RoomsCluster.Storage, (_, _) => run.Storage);
        }
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<IAccountDirectory, TokenAccounts>();
        services.AddSingleton<IGameResults>(new KeptResults(run));
        services.AddSingleton<RoomService>();
        services.AddSingleton<ILoggerProvider>(new RoomLines(run));
        services.AddHostedService<NodeWatch>();
    }

    private sealed class TokenAccounts : IAccountDirectory
    {
        public Task<RoomAccount?> FindAsync(string token, CancellationToken cancellation) =>
            Task.FromResult<RoomAccount?>(new RoomAccount(token, "nick-" + token));
    }

    private sealed class KeptResults(Run run) : IGameResults
    {
        public Task<bool> ReportAsync(GameReport report, CancellationToken cancellation)
        {
            run.Reports.Enqueue(report);
            return Task.FromResult(true);
        }
    }

    /// <summary>Counts the room service's lines of a room taken over and of a state not stored.</summary>
    private sealed class RoomLines(Run run) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (eventId.Id == 130 && eventId.Name == "Restored") Interlocked.Increment(ref run.Restored);
            if (eventId.Id == 131 && eventId.Name == "StoreFailed") Interlocked.Increment(ref run.StoreFailures);
        }

        public void Dispose()
        {
        }
    }
}
