using Npgsql;

namespace Pachora.Server.Tests;

/// <summary>The database of one test: a SQLite file in the data folder, or a PostgreSQL database made for it and dropped after.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? _name;

    private TestDatabase(string kind, string? connection, string? name)
    {
        Kind = kind;
        Connection = connection;
        _name = name;
    }

    public const int PoolSize = 12;

    public string Kind { get; }

    /// <summary>The --db value, null for SQLite.</summary>
    public string? Connection { get; }

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        if (kind == Databases.Sqlite)
            return new TestDatabase(kind, null, null);
        var admin = Databases.PostgresConnection ?? throw new InvalidOperationException(Databases.PostgresVariable + " is not set");
        var name = "pachora_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            await command.ExecuteNonQueryAsync();
        }
        // Tests run side by side, each with a server of its own: small pools keep them within a stock server's 100 connections.
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = PoolSize };
        return new TestDatabase(kind, builder.ToString(), name);
    }

    /// <summary>How many connections are open to this database now, from anyone.</summary>
    public async Task<int> OpenConnectionsAsync()
    {
        await using var connection = new NpgsqlConnection(Databases.PostgresConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = @name", connection);
        command.Parameters.AddWithValue("name", _name!);
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }

    public string[] Args => Connection is null ? [] : ["--db", Connection];

    public async ValueTask DisposeAsync()
    {
        if (_name is null)
            return;
        NpgsqlConnection.ClearAllPools();
        // WITH (FORCE) would also have to end an autovacuum worker, which only a superuser may; so wait for it instead.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = new NpgsqlConnection(Databases.PostgresConnection);
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand("DROP DATABASE IF EXISTS " + _name, connection);
                await command.ExecuteNonQueryAsync();
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ObjectInUse)
            {
                // Clean-up is best effort: a database left behind holds no result of any test.
                if (attempt == 20)
                    return;
                await Task.Delay(250);
            }
        }
    }
}
