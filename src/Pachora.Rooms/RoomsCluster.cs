using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Pachora.Rooms;

/// <summary>The room node as an Orleans silo: alone on loopback by default, or one of many listed in a shared database.</summary>
public static class RoomsCluster
{
    /// <summary>The grain storage the rooms keep their journals in.</summary>
    public const string Storage = "rooms";

    /// <summary>Orleans' ADO.NET provider under the grouped storage: it reads and clears the same rows.</summary>
    public const string ProviderStorage = "rooms.adonet";

    public static void Configure(ISiloBuilder silo, RoomsClusterOptions options)
    {
        var siloPort = options.SiloPort > 0 ? options.SiloPort : FreePort();
        var gatewayPort = options.GatewayPort > 0 ? options.GatewayPort : FreePort();
        if (string.Equals(options.Clustering, "AdoNet", StringComparison.OrdinalIgnoreCase))
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = options.ServiceId;
            });
            var address = string.IsNullOrEmpty(options.AdvertisedAddress) ? IPAddress.Loopback : IPAddress.Parse(options.AdvertisedAddress);
            silo.ConfigureEndpoints(address, siloPort, gatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(address));
        }
        else if (string.Equals(options.Clustering, "Localhost", StringComparison.OrdinalIgnoreCase))
        {
            var primary = options.PrimarySiloPort > 0 ? new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort) : null;
            silo.UseLocalhostClustering(siloPort, gatewayPort, primary, options.ServiceId, options.ClusterId);
        }
        else
        {
            throw new InvalidOperationException("Rooms:Cluster:Clustering is \"Localhost\" or \"AdoNet\".");
        }
        AddDatabases(silo, options);
        if (!options.Persists)
            silo.Services.AddKeyedSingleton<Orleans.Storage.IGrainStorage>(Storage, (_, _) => new NoStorage());
        silo.Services.AddHostedService<NodeWatch>();
        silo.Services.AddHostedService<ReceiverSweep>();
        Membership(silo, options);
        // A call to a room on a node that went away fails within a player's time to live, not after the default 30 s.
        silo.Services.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// How soon a node that went is declared dead: probes of "ProbeSeconds" (the bounds Orleans adapts them within kept
    /// at a half and four times of it), and "MissedProbes" of them missed in a row.
    /// </summary>
    public static void Membership(ISiloBuilder silo, RoomsClusterOptions options)
    {
        if (!double.IsFinite(options.ProbeSeconds) || options.ProbeSeconds is < 1 or > 60)
            throw new InvalidOperationException("Rooms:Cluster:ProbeSeconds is 1 to 60.");
        if (options.MissedProbes is < 2 or > 10)
            throw new InvalidOperationException("Rooms:Cluster:MissedProbes is 2 to 10.");
        var probe = TimeSpan.FromSeconds(options.ProbeSeconds);
        silo.Services.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = probe;
            o.MinProbeTimeout = probe / 2;
            o.MaxProbeTimeout = probe * 4;
            o.NumMissedProbesLimit = options.MissedProbes;
        });
    }

    /// <summary>
    /// The shared databases of "AdoNet": the member list, the rooms' storage, and (with "SetUpSchema") their schema
    /// made first. Apart from the node's endpoints, which its host may give otherwise.
    /// </summary>
    public static void AddDatabases(ISiloBuilder silo, RoomsClusterOptions options)
    {
        if (string.Equals(options.Clustering, "AdoNet", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(options.ConnectionString))
                throw new InvalidOperationException("Rooms:Cluster:ConnectionString must be set for AdoNet clustering.");
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = options.Invariant;
                o.ConnectionString = options.ConnectionString;
            });
        }
        if (string.Equals(options.Storage, "AdoNet", StringComparison.OrdinalIgnoreCase))
        {
            var connection = options.StorageConnectionString ?? options.ConnectionString;
            if (string.IsNullOrEmpty(connection))
                throw new InvalidOperationException("Rooms:Cluster:StorageConnectionString (or ConnectionString) must be set for AdoNet storage.");
            var grouped = options.GroupCommit && string.Equals(options.Invariant, "Npgsql", StringComparison.OrdinalIgnoreCase);
            // The provider itself, under a name of its own when the rooms' storage groups its writes (GroupCommitStorage).
            var provider = grouped ? ProviderStorage : Storage;
            silo.AddAdoNetGrainStorage(provider, o =>
            {
                o.Invariant = options.Invariant;
                o.ConnectionString = connection;
            });
            silo.Services.AddOptions<AdoNetGrainStorageOptions>(provider).Configure<IServiceProvider>((o, sp) =>
                o.GrainStorageSerializer = new BinaryStateSerializer(sp.GetRequiredService<Orleans.Serialization.Serializer>(),
                    sp.GetRequiredService<Orleans.Storage.IGrainStorageSerializer>()));
            if (grouped)
            {
                silo.Services.AddSingleton(sp => new GroupCommitStorage(
                    sp.GetRequiredKeyedService<Orleans.Storage.IGrainStorage>(ProviderStorage),
                    sp.GetRequiredService<IOptionsMonitor<AdoNetGrainStorageOptions>>().Get(ProviderStorage).GrainStorageSerializer,
                    sp.GetRequiredService<IOptions<ClusterOptions>>().Value.ServiceId,
                    connection,
                    options.GroupCommitWriters,
                    sp.GetRequiredService<ILoggerFactory>().CreateLogger<GroupCommitStorage>()));
                silo.Services.AddKeyedSingleton<Orleans.Storage.IGrainStorage>(Storage, (sp, _) => sp.GetRequiredService<GroupCommitStorage>());
                silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(sp => sp.GetRequiredService<GroupCommitStorage>());
            }
        }
        if (options.SetUpSchema && ClusterSchema.Databases(options) is { Count: > 0 } databases)
            silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(new SchemaSetup(databases));
        // The ADO.NET storage names its connection string (the password masked) when it starts; it is not logged at all.
        silo.Services.AddLogging(b => b.AddFilter("Orleans.Storage.AdoNetGrainStorage", LogLevel.Warning));
    }

    /// <summary>
    /// A loopback port free now, for a node that needs no fixed one. It is drawn below the kernel's range for outgoing
    /// connections (32768 and up here): a port from that range can be handed to a client socket between this look and
    /// the silo's bind, and then the node does not start.
    /// </summary>
    private static int FreePort()
    {
        for (var tries = 0; tries < 100; tries++)
        {
            var port = Random.Shared.Next(20000, 32000);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
