namespace Pachora.Rooms;

/// <summary>
/// How the room nodes find each other, the "Rooms:Cluster" section. With no settings the node is a cluster of one on
/// loopback, with ports of its own choosing.
/// </summary>
public sealed class RoomsClusterOptions
{
    /// <summary>"Localhost" (one node, the default) or "AdoNet" (nodes listed in a shared database).</summary>
    public string Clustering { get; set; } = "Localhost";

    /// <summary>The membership database for "AdoNet"; never logged.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>The ADO.NET provider of that database.</summary>
    public string Invariant { get; set; } = "Npgsql";

    /// <summary>Nodes of one cluster share it; other clusters in the same database never meet them.</summary>
    public string ClusterId { get; set; } = "pachora";

    public string ServiceId { get; set; } = "pachora-rooms";

    /// <summary>The port other nodes reach this one on; 0 picks a free one (fine for one node alone).</summary>
    public int SiloPort { get; set; }

    /// <summary>
    /// "Localhost" only: the silo port of the node that keeps the cluster's member list in its memory, for nodes of
    /// one machine without a database (a development cluster: it ends with that node). 0: this node is on its own.
    /// </summary>
    public int PrimarySiloPort { get; set; }

    /// <summary>The port Orleans clients would connect to; 0 picks a free one.</summary>
    public int GatewayPort { get; set; }

    /// <summary>
    /// Where rooms keep their state so another node can take them over: "None" (the default: a room lives in its
    /// node's memory alone), "AdoNet" (the database of <see cref="StorageConnectionString"/>, or else of the
    /// membership), or the name of a grain storage the host registers itself.
    /// </summary>
    public string Storage { get; set; } = "None";

    public string? StorageConnectionString { get; set; }

    /// <summary>
    /// "AdoNet" on PostgreSQL: the states a node's grains hand in while a commit is under way are written together in the
    /// next one (one round trip, one commit); false writes each state on its own through Orleans' provider.
    /// </summary>
    public bool GroupCommit { get; set; } = true;

    /// <summary>Commits under way at once, each on a connection of its own.</summary>
    public int GroupCommitWriters { get; set; } = 8;

    public bool Persists => !string.Equals(Storage, "None", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// "AdoNet": the node makes the tables and named statements it needs in its databases before it joins (they are left
    /// as they are when present). Off by default: the nodes' database role then needs no right to change the schema,
    /// and the operator runs "setup-cluster" once instead.
    /// </summary>
    public bool SetUpSchema { get; set; }

    /// <summary>The address other nodes reach this one on ("AdoNet"); loopback when not set.</summary>
    public string? AdvertisedAddress { get; set; }

    /// <summary>
    /// Seconds a node waits for another's answer to a liveness probe at first; probes go about twice as often while
    /// the answers come quickly. With <see cref="MissedProbes"/> it sets how soon a node that went is declared dead.
    /// </summary>
    public double ProbeSeconds { get; set; } = 5;

    /// <summary>
    /// Probes in a row a node may miss before another suspects it. A live node wrongly declared dead stops itself and
    /// every game on it is taken over elsewhere, so this is not set below 2.
    /// </summary>
    public int MissedProbes { get; set; } = 3;
}
