/*
 * Checks that DirectConnections, reading one SQLite file from many tasks, returns the latest
 * committed values. The constructor builds the file and its two rows in a temporary folder, the
 * test reads through DirectConnections while separate connections write, and Dispose deletes the
 * folder. xUnit makes a new instance for each test, so the folder is not shared.
 */
using Microsoft.Data.Sqlite;
using Pachora.Server.Storage;

namespace Pachora.Server.Tests;

/// <summary>SQLite's plain connections keep their statements prepared; what they read must still be what was committed last.</summary>
public sealed class DirectConnectionsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pachora-direct-" + Guid.NewGuid().ToString("N"));
    private readonly string _connection;

    public DirectConnectionsTests()
    {
        Directory.CreateDirectory(_folder);
        _connection = new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "d.db"), Pooling = true }.ToString();
        using var setup = new SqliteConnection(_connection);
        setup.Open();
        using var command = setup.CreateCommand();
        // WAL mode is stored in the file, so connections opened later use it too, and readers
        // there do not block the writer.
        command.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE \"Accounts\" (\"Id\" TEXT PRIMARY KEY, \"Balance\" INTEGER NOT NULL); INSERT INTO \"Accounts\" VALUES ('a', 10), ('b', 20);";
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_kept_statement_reads_every_committed_write_and_survives_a_failed_one()
    {
        using var direct = new DirectConnections(_connection, sqlite: true);
        // The query is lazy: Task.WhenAll enumerates it and so starts the 64 reads together.
        var balances = Enumerable.Range(0, 64).Select(_ => Balance(direct, "a"));
        Assert.All(await Task.WhenAll(balances), b => Assert.Equal(10, b));

        for (var value = 11; value < 15; value++)
        {
            // Written on another connection, as the single writer does: the kept statements must not answer from before it.
            using var writer = new SqliteConnection(_connection);
            writer.Open();
            using var update = writer.CreateCommand();
            update.CommandText = $"UPDATE \"Accounts\" SET \"Balance\" = {value} WHERE \"Id\" = 'a'";
            update.ExecuteNonQuery();
            Assert.All(await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Balance(direct, "a"))), b => Assert.Equal(value, b));
        }

        Assert.Equal(20, await Balance(direct, "b"));
        Assert.Null(await direct.FirstRowAsync($"SELECT \"Balance\" FROM \"Accounts\" WHERE \"Id\" = {"nobody"}"));
        // The unknown column fails when SQLite prepares the statement; the reads after it show
        // that the same object still works.
        await Assert.ThrowsAsync<SqliteException>(() => direct.FirstRowAsync($"SELECT \"Missing\" FROM \"Accounts\" WHERE \"Id\" = {"a"}"));
        // Two parameters in one statement: 14 is the loop's last value for a, 20 is b's untouched
        // balance.
        Assert.Equal([14, 20], (await direct.FirstRowAsync($"SELECT (SELECT \"Balance\" FROM \"Accounts\" WHERE \"Id\" = {"a"}), \"Balance\" FROM \"Accounts\" WHERE \"Id\" = {"b"}"))!);
        Assert.Equal(14, await Balance(direct, "a"));
    }

    /// <summary>
    /// Gives the first column of the first row, or null when no row matches.
    /// </summary>
    private static async Task<int?> Balance(DirectConnections direct, string id) =>
        (await direct.FirstRowAsync($"SELECT \"Balance\" FROM \"Accounts\" WHERE \"Id\" = {id}"))?[0];

    public void Dispose()
    {
        // Pooled connections keep the file open, which would make the delete fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
