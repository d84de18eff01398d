using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Storage;
using Orleans.TestingHost;

namespace Pachora.Rooms.Tests;

/// <summary>
/// A silo of the test cluster as a room node: its room service, accounts named by their token, game reports kept for
/// the test, and room state in storage shared by every silo.
/// </summary>
public sealed class ClusterNode : ISiloConfigurator
{
    public static SharedStorage Storage { get; } = new();

    public static ConcurrentQueue<GameReport> Reports { get; } = new();

    public void Configure(ISiloBuilder silo)
    {
        var services = silo.Services;
        services.Configure<RoomsOptions>(o =>
        {
            o.Cluster.Storage = "shared";
            // No turn runs out while its player reconnects: the game waits for the people.
            o.Referee.TurnSeconds = 300;
        });
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<IAccountDirectory, TokenAccounts>();
        services.AddSingleton<IGameResults, KeptResults>();
        services.AddSingleton<RoomService>();
        services.AddKeyedSingleton<IGrainStorage>(RoomsCluster.Storage, (_, _) => Storage);
        services.AddHostedService<NodeWatch>();
    }

    private sealed class TokenAccounts : IAccountDirectory
    {
        public Task<RoomAccount?> FindAsync(string token, CancellationToken cancellation) =>
            Task.FromResult<RoomAccount?>(new RoomAccount(token, "nick-" + token));
    }

    private sealed class KeptResults : IGameResults
    {
        public Task<bool> ReportAsync(GameReport report, CancellationToken cancellation)
        {
            Reports.Enqueue(report);
            return Task.FromResult(true);
        }
    }
}
