using System.Collections.Concurrent;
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
public sealed class DirectConnections : IDisposable
{
    private readonly string connectionString;

    // Multiplexed: the many one-statement reads share a few connections, several in flight on each.
    private readonly NpgsqlDataSource? _postgres;

    // Not multiplexed: a statement that writes holds its connection until its commit is flushed, and on a shared
    // connection every statement behind it waited for that flush; apart, the commits of many are flushed together.
    private readonly NpgsqlDataSource? _postgresWrites;

    public DirectConnections(string connectionString, bool sqlite)
    {
        this.connectionString = connectionString;
        if (sqlite)
            return;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var total = builder.MaxPoolSize;
        var reads = Math.Max(1, total / 4);
        _postgres = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
        {
            Multiplexing = true,
            MaxPoolSize = reads,
            MinPoolSize = Math.Min(builder.MinPoolSize, reads),
        }.ToString());
        var writes = Math.Max(1, total - reads);
        _postgresWrites = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
        {
            MaxPoolSize = writes,
            MinPoolSize = Math.Min(builder.MinPoolSize, writes),
        }.ToString());
    }

    // SQLite: open connections, each with its statements prepared once. A statement prepared again at every call
    // was a large share of the balance poll's time. Idle ones are kept up to the most that were busy at once, capped.
    private const int MaxIdleSqlite = 128;
    private readonly ConcurrentBag<SqliteStatements> _idle = new();

    /// <summary>
    /// The integer columns of the first row (null where a column is null), or null when there is no row.
    /// <paramref name="writes"/>: the statement writes, so it waits for its commit.
    /// </summary>
    public async Task<int?[]?> FirstRowAsync(FormattableString sql, bool writes = false)
    {
        if (_postgres is null)
            return FirstSqliteRow(sql);
        await using DbConnection connection = (writes ? _postgresWrites! : _postgres).CreateConnection();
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

    private int?[]? FirstSqliteRow(FormattableString sql)
    {
        var values = new List<object?>();
        var text = SqlText.Text(sql, values);
        if (!_idle.TryTake(out var statements))
            statements = new SqliteStatements(connectionString);
        try
        {
            var command = statements.For(text, values.Count);
            for (var i = 0; i < values.Count; i++)
                command.Parameters[i].Value = values[i] ?? DBNull.Value;
            int?[]? row = null;
            using (var reader = command.ExecuteReader())
            {
                if (reader.Read())
                {
                    row = new int?[reader.FieldCount];
                    for (var i = 0; i < row.Length; i++)
                        row[i] = reader.IsDBNull(i) ? null : Convert.ToInt32(reader.GetValue(i), CultureInfo.InvariantCulture);
                }
            }
            if (_idle.Count < MaxIdleSqlite)
            {
                _idle.Add(statements);
                statements = null;
            }
            return row;
        }
        finally
        {
            // After a failure the connection is not trusted again; past the cap it is closed.
            statements?.Dispose();
        }
    }

    public void Dispose()
    {
        _postgres?.Dispose();
        _postgresWrites?.Dispose();
        while (_idle.TryTake(out var statements))
            statements.Dispose();
    }

    /// <summary>One open SQLite connection and the statements prepared on it, by their text.</summary>
    private sealed class SqliteStatements : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteStatements(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            _connection.Open();
        }

        public SqliteCommand For(string text, int parameters)
        {
            if (_commands.TryGetValue(text, out var command))
                return command;
            command = _connection.CreateCommand();
            command.CommandText = text;
            for (var i = 0; i < parameters; i++)
                command.Parameters.Add(SqlText.Parameter(command, i, null));
            command.Prepare();
            _commands.Add(text, command);
            return command;
        }

        public void Dispose()
        {
            foreach (var command in _commands.Values)
                command.Dispose();
            _connection.Dispose();
        }
    }
}
