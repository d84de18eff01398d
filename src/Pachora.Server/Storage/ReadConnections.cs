using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pachora.Server.Storage;

/// <summary>
/// Plain pooled connections for the hottest reads, beside the ones EF Core opens: the balance poll and
/// the checks before a join pay for no query pipeline and no per-open set-up.
/// </summary>
public sealed class ReadConnections(string connectionString, bool sqlite) : IDisposable
{
    // Multiplexed: the many one-row reads of the poll share a few connections, several in flight on each.
    private readonly NpgsqlDataSource? _postgres = sqlite ? null
        : NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { Multiplexing = true }.ToString());

    /// <summary>The integer columns of the first row, or null when there is none.</summary>
    public async Task<int[]?> FirstRowAsync(FormattableString sql)
    {
        await using DbConnection connection = _postgres is not null ? _postgres.CreateConnection() : new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = SqlText.Bind(command, sql);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
            return null;
        var row = new int[reader.FieldCount];
        for (var i = 0; i < row.Length; i++)
            row[i] = Convert.ToInt32(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
        return row;
    }

    public void Dispose() => _postgres?.Dispose();
}
