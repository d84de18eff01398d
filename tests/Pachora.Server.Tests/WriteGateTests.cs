/*
 * Tests `WriteGate` against a real SQLite file in a temporary folder. Both tests create the schema
 * with `CreateAsync`, hand the gate a factory that builds a writer context, queue units through
 * `RunAsync`, and then read the results over a separate raw connection. A unit returns a flag and
 * a value: true keeps its rows, false undoes them, and the value reaches the caller either way.
 * The first test covers isolation between units, the second when committed rows move from the
 * write-ahead log into the database file.
 */
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Pachora.Server.Storage;

namespace Pachora.Server.Tests;

/// <summary>The SQLite writer on its own: units of work committed together, each in its savepoint, on commands reused within the batch.</summary>
public sealed class WriteGateTests
{
    [Fact]
    public async Task One_batch_keeps_the_units_that_commit_and_undoes_every_statement_of_the_others()
    {
        using var folder = new TempFolder();
        await CreateAsync(folder.Path);
        await using var gate = new WriteGate(serialize: true, () => Writer(folder.Path));
        // Asynchronous continuations keep the test body from resuming inside the unit's own
        // `SetResult` call, on the writer's path.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // The first unit holds the writer in its batch, so the six after it wait and are run together in the next one.
        var first = gate.RunAsync(async d =>
        {
            await Insert(d, 1, "first");
            started.SetResult();
            await release.Task;
            return (true, null);
        });
        // Queuing starts once the first unit is known to be running; otherwise the later units
        // could join its batch.
        await started.Task;
        var committed = gate.RunAsync(async d => (true, (await d.ReturningAllAsync(
            $"INSERT INTO \"Announcements\" (\"Id\", \"Subject\", \"Message\", \"Type\", \"CreatedAt\") VALUES ({2}, 'committed', '', 'news', {DateTime.UtcNow}) RETURNING \"Id\""))[0]));
        var refused = gate.RunAsync(async d =>
        {
            await Insert(d, 3, "refused");
            await Insert(d, 4, "refused too");
            return (false, "no");
        });
        var thrown = gate.RunAsync(async d =>
        {
            await Insert(d, 5, "thrown");
            throw new InvalidOperationException("the unit failed");
        });
        // Two statements of one command, the second refused by the primary key: the first must go too.
        var halfDone = gate.RunAsync(async d => (true, await InsertTwo(d, 6, 2)));
        // The same texts again, now on the batch's commands that ran before: new values, a clean start.
        var again = gate.RunAsync(async d => (true, await InsertTwo(d, 7, 8)));
        // Runs the single-insert text that the refused and thrown units also used, so leftover
        // values or state from them would show up here.
        var rebound = gate.RunAsync(async d => (true, await Insert(d, 9, "rebound")));
        release.SetResult();

        Assert.Null(await first);
        Assert.Equal(2, await committed);
        // A refused unit still hands back its value; an exception surfaces from the task of the
        // unit that threw it.
        Assert.Equal("no", await refused);
        Assert.Equal("the unit failed", (await Assert.ThrowsAsync<InvalidOperationException>(() => thrown)).Message);
        Assert.True(DbErrors.IsUniqueViolation(await Assert.ThrowsAnyAsync<Exception>(() => halfDone)));
        Assert.Equal(2, await again);
        Assert.Equal(1, await rebound);
        await using var check = await OpenAsync(folder.Path);
        // Ids 3, 4 and 5 went with their units. Id 6 was inserted, then undone when id 2 in the
        // same command collided with the committed row.
        Assert.Equal(["1 first", "2 committed", "7 two", "8 two", "9 rebound"], await RowsAsync(check));
        // Nothing of the batch is left running on the writer's connection: another one copies the whole log and empties it.
        Assert.Equal(0, await ScalarAsync(check, "PRAGMA wal_checkpoint(TRUNCATE)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Committed_rows_reach_the_database_file_only_through_the_checkpointer(bool checkpointer)
    {
        using var folder = new TempFolder();
        await CreateAsync(folder.Path);
        // An open reader keeps the connections that close from folding the log into the file themselves.
        await using var reader = await OpenAsync(folder.Path);
        // SQLite opens the file lazily, so a query is needed before this connection counts as open
        // on the log. It finishes at once and leaves no read transaction to hold up a checkpoint.
        await ScalarAsync(reader, "SELECT COUNT(*) FROM \"Announcements\"");
        var file = new FileInfo(Path.Combine(folder.Path, StorageSetup.SqliteFileName));
        var before = file.Length;

        await using (var gate = new WriteGate(serialize: true, () => Writer(folder.Path),
            checkpointer ? new WalCheckpointer(ConnectionString(folder.Path), NullLogger<WalCheckpointer>.Instance) : null))
        {
            await gate.RunAsync(async d =>
            {
                // About 200,000 characters of subjects, enough that copying them into the file
                // must add pages and change its length.
                for (var i = 1; i <= 200; i++)
                    await Insert(d, i, new string('x', 1000));
                return (true, null);
            });
        }
        // `FileInfo` caches the length read earlier. The gate has been disposed by now, so its
        // work is finished before measuring.
        file.Refresh();

        Assert.Equal(checkpointer, file.Length > before);
        // The rows are readable in both cases, because a reader combines the log with the file.
        Assert.Equal(200, await ScalarAsync(reader, "SELECT COUNT(*) FROM \"Announcements\""));
    }

    /// <summary>
    /// Without pooling, closing a connection really closes the SQLite handle, which the log
    /// behaviour and the folder's deletion depend on.
    /// </summary>
    private static string ConnectionString(string folder) =>
        new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, StorageSetup.SqliteFileName), Pooling = false }.ToString();

    private static SqliteServerDb Writer(string folder) =>
        new(new DbContextOptionsBuilder<SqliteServerDb>().UseSqlite(ConnectionString(folder)).AddInterceptors(new SqlitePragmas("FULL")).Options);

    /// <summary>
    /// WAL mode is stored in the database file, so connections opened later use it without setting
    /// it again.
    /// </summary>
    private static async Task CreateAsync(string folder)
    {
        await using var db = Writer(folder);
        await db.Database.MigrateAsync(TestContext.Current.CancellationToken);
        await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", TestContext.Current.CancellationToken);
    }

    private static Task<int> Insert(ServerDb d, long id, string subject) =>
        d.RunAsync($"INSERT INTO \"Announcements\" (\"Id\", \"Subject\", \"Message\", \"Type\", \"CreatedAt\") VALUES ({id}, {subject}, '', 'news', {DateTime.UtcNow})");

    /// <summary>
    /// Returns the rows affected by both statements together, 2 when both succeed.
    /// </summary>
    private static Task<int> InsertTwo(ServerDb d, long id, long second) => d.RunAsync($"""
        INSERT INTO "Announcements" ("Id", "Subject", "Message", "Type", "CreatedAt") VALUES ({id}, 'two', '', 'news', {DateTime.UtcNow});
        INSERT INTO "Announcements" ("Id", "Subject", "Message", "Type", "CreatedAt") VALUES ({second}, 'two', '', 'news', {DateTime.UtcNow});
        """);

    /// <summary>
    /// The caller owns the open connection and must dispose it.
    /// </summary>
    private static async Task<SqliteConnection> OpenAsync(string folder)
    {
        var connection = new SqliteConnection(ConnectionString(folder));
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        return connection;
    }

    private static async Task<List<string>> RowsAsync(SqliteConnection connection)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT \"Id\" || ' ' || \"Subject\" FROM \"Announcements\" ORDER BY \"Id\"";
        await using var rows = await command.ExecuteReaderAsync(TestContext.Current.CancellationToken);
        var list = new List<string>();
        while (await rows.ReadAsync(TestContext.Current.CancellationToken))
            list.Add(rows.GetString(0));
        return list;
    }

    /// <summary>
    /// Reads the first column of the first row, which SQLite returns as a long. For
    /// `wal_checkpoint` that is the busy flag, 0 when the checkpoint was not blocked.
    /// </summary>
    private static async Task<long> ScalarAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)(await command.ExecuteScalarAsync(TestContext.Current.CancellationToken))!;
    }
}
