using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pachora.Server.Storage;

/// <summary>
/// Plain pooled connections for the hottest single statements, beside the ones EF Core opens: the balance
/// poll, the checks before a join and, on PostgreSQL, the join itself pay for no query pipeline and no
/// per-open set-up. Each statement is a transaction of its own, so none may be run from inside another
/// transaction: it would wait for that transaction's own locks.
/// </summary>
public sealed class DirectConnections(string connectionString, bool sqlite) : IDisposable
{
    // Multiplexed: the many one-statement requests share a few connections, several in flight on each.
    private readonly NpgsqlDataSource? _postgres = sqlite ? null
        : NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { Multiplexing = true }.ToString());

    /// <summary>The integer columns of the first row (null where a column is null), or null when there is no row.</summary>
    public async Task<int?[]?> FirstRowAsync(FormattableString sql)
    {
        await using DbConnection connection = _postgres is not null ? _postgres.CreateConnection() : new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = SqlText.Bind(command, sql);
        // A statement that writes must run to its end whatever the client does, so no token here.
        await using var reader = await command.ExecuteReaderAsync(CancellationToken.None);
        if (!await reader.ReadAsync(CancellationToken.None))
            return null;
        var row = new int?[reader.FieldCount];
        for (var i = 0; i < row.Length; i++)
            row[i] = reader.IsDBNull(i) ? null : Convert.ToInt32(reader.GetValue(i), CultureInfo.InvariantCulture);
        return row;
    }

    public void Dispose() => _postgres?.Dispose();
}
