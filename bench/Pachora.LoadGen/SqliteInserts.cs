using System.Diagnostics;
using HdrHistogram;
using Microsoft.Data.Sqlite;
using Pachora.Server.Storage;

namespace Pachora.LoadGen;

/// <summary>
/// What this machine's SQLite allows a single writer: a plain loop of single-row insert transactions on a
/// database of its own in write-ahead-log mode, with the game server's connection settings.
/// </summary>
public static class SqliteInserts
{
    public static Result Run(string folder, TimeSpan warmup, TimeSpan duration)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "inserts.db");
        // The write-ahead log and shared-memory files go with the database: an old log must not
        // meet a new file. Deleting a file that is not there is no error.
        foreach (var companion in new[] { "", "-wal", "-shm" })
            File.Delete(file + companion);
        // Without pooling, Close really lets go of the file, so that it can be deleted afterwards.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, new SqlitePragmas("FULL", writer: true).Sql);
        Execute(connection, "CREATE TABLE \"Rows\" (\"Id\" TEXT NOT NULL PRIMARY KEY, \"AccountId\" TEXT NOT NULL, \"Amount\" INTEGER NOT NULL, \"At\" TEXT NOT NULL);");
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO \"Rows\" VALUES ($id, $account, $amount, $at)";
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        insert.Parameters.AddWithValue("$account", "load-account");
        insert.Parameters.AddWithValue("$amount", 50);
        var at = insert.Parameters.Add("$at", SqliteType.Text);
        insert.Prepare();

        var histogram = new LongHistogram(TimeStamp.Seconds(60), 3);
        long ok = 0;
        var clock = Stopwatch.StartNew();
        var measuredFrom = TimeSpan.Zero;
        var measuring = false;
        while (clock.Elapsed < warmup + duration)
        {
            if (!measuring && clock.Elapsed >= warmup)
            {
                measuring = true;
                measuredFrom = clock.Elapsed;
            }
            // Timed from before the transaction begins until it is committed and disposed, so the
            // cost of the commit is in each value.
            var t0 = Stopwatch.GetTimestamp();
            using (var transaction = connection.BeginTransaction())
            {
                // Microsoft.Data.Sqlite refuses a command whose Transaction is not the
                // connection's open one, so it is set anew for each row.
                insert.Transaction = transaction;
                id.Value = Guid.NewGuid().ToString("N");
                at.Value = DateTime.UtcNow.ToString("O");
                insert.ExecuteNonQuery();
                transaction.Commit();
            }
            if (!measuring)
                continue;
            histogram.RecordValue(Stopwatch.GetTimestamp() - t0);
            ok++;
        }
        // The true span, not the one asked for: the last insert may end after the deadline, and it
        // is counted.
        var seconds = (clock.Elapsed - measuredFrom).TotalSeconds;
        connection.Close();
        foreach (var companion in new[] { "", "-wal", "-shm" })
            File.Delete(file + companion);
        double Ms(double percentile) => histogram.GetValueAtPercentile(percentile) * 1000.0 / Stopwatch.Frequency;
        // Failed is 0 because an insert that throws ends the run without a result.
        return new Result("sqlite-inserts", 1, ok / seconds, ok, 0, Ms(50), Ms(99), Ms(99.9), histogram.GetMaxValue() * 1000.0 / Stopwatch.Frequency);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
