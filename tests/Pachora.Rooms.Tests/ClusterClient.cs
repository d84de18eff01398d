using Microsoft.Extensions.Configuration;
using Orleans.TestingHost;

namespace Pachora.Rooms.Tests;

/// <summary>The test cluster's own client: it finds the nodes where they list themselves, in the database when there is one.</summary>
public sealed class ClusterClient : IClientBuilderConfigurator
{
    public void Configure(IConfiguration configuration, IClientBuilder clientBuilder)
    {
        if (configuration[ClusterNode.StorageKey] != ClusterNode.Postgres) return;
        clientBuilder.UseAdoNetClustering(o =>
        {
            o.Invariant = "Npgsql";
            o.ConnectionString = configuration[ClusterNode.DatabaseKey];
        });
    }
}
