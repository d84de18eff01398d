using Npgsql;

namespace Pachora.Rooms;

/// <summary>
/// The room nodes' tables and named statements on PostgreSQL (the cluster's member list and the rooms' stored state),
/// applied in one transaction under a lock, so two nodes starting at once and a second run both leave one schema.
/// </summary>
public static class ClusterSchema
{
    private const string Resource = "Pachora.Rooms.Schema.cluster-postgres.sql";

    // Any fixed number: nodes applying the schema at once take turns on it.
    private const long LockKey = 0x7061636872_6f6f6d;

    public static string Script()
    {
        using var stream = typeof(ClusterSchema).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException("the schema script is missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static async Task ApplyAsync(string connectionString, CancellationToken cancellation)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction))
        {
            lockCommand.Parameters.AddWithValue("key", LockKey);
            await lockCommand.ExecuteNonQueryAsync(cancellation);
        }
        await using (var command = new NpgsqlCommand(Script(), connection, transaction))
            await command.ExecuteNonQueryAsync(cancellation);
        await transaction.CommitAsync(cancellation);
    }

    /// <summary>The databases a node's settings name: the member list's and, when it is another, the rooms' state's.</summary>
    public static IReadOnlyList<string> Databases(RoomsClusterOptions options)
    {
        var list = new List<string>();
        if (string.Equals(options.Clustering, "AdoNet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(options.ConnectionString))
            list.Add(options.ConnectionString);
        if (string.Equals(options.Storage, "AdoNet", StringComparison.OrdinalIgnoreCase)
            && (options.StorageConnectionString ?? options.ConnectionString) is { Length: > 0 } storage && !list.Contains(storage))
            list.Add(storage);
        return list;
    }
}
