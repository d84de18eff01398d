/*
 * Creates a uniquely named PostgreSQL database, hands out a connection string to it, and drops it
 * on disposal. CreateAsync is the way in, since the constructor is private; creating and dropping
 * both connect through the server's own connection string, while ScalarsAsync queries the new
 * database.
 */
using Npgsql;

namespace Pachora.Rooms.Tests;

/// <summary>A PostgreSQL database of its own for one test, made on the server of PACHORA_TEST_POSTGRES and dropped after.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    /// <summary>A connection string whose role may create databases.</summary>
    public const string Variable = "PACHORA_TEST_POSTGRES";

    private readonly string _server;
    private readonly string _name;

    private TestDatabase(string server, string name, string connectionString)
    {
        _server = server;
        _name = name;
        ConnectionString = connectionString;
    }

    /// <summary>
    /// An empty variable counts as unset, so both give null and CreateAsync throws.
    /// </summary>
    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public string ConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync(CancellationToken cancellation)
    {
        var server = Server ?? throw new InvalidOperationException(Variable + " is not set");
        // Twelve hex digits keep names distinct between tests and need no quoting in the SQL,
        // where a database name cannot be a parameter.
        var name = "pachora_rooms_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync(cancellation);
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync(cancellation);
        }
        var builder = new NpgsqlConnectionStringBuilder(server) { Database = name };
        return new TestDatabase(server, name, builder.ConnectionString);
    }

    /// <summary>
    /// Reads the first column of each row, in the order the query returns them; no rows give an
    /// empty list.
    /// </summary>
    public async Task<List<T>> ScalarsAsync<T>(string sql, CancellationToken cancellation)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync(cancellation);
        await using var command = new NpgsqlCommand(sql, connection);
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var values = new List<T>();
        while (await reader.ReadAsync(cancellation)) values.Add(reader.GetFieldValue<T>(0));
        return values;
    }

    public async ValueTask DisposeAsync()
    {
        // Disposed connections stay open in their pools; this closes idle ones, process-wide.
        // FORCE below ends sessions still left, which would otherwise make the drop fail.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
