using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Pachora.Server.Hosting;

namespace Pachora.Server.Storage;

/// <summary>
/// Copies the SQLite write-ahead log into the database file on a connection of its own, so that the writer's
/// commits do not wait for the copy. It runs after commits, at most once per <see cref="Pause"/> (short, so that
/// each copy, and the flush of the file after it, stays small); a connection that commits still checkpoints by
/// itself should the log grow far beyond that.
/// </summary>
public sealed class WalCheckpointer(string connectionString, ILogger<WalCheckpointer> log) : IAsyncDisposable
{
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(25);

    private readonly Channel<bool> _commits = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly Lock _start = new();
    private Task? _loop;

    /// <summary>Tells that a transaction was committed: the log has grown.</summary>
    public void Committed()
    {
        if (_loop is null)
            lock (_start)
                _loop ??= Task.Run(LoopAsync);
        _commits.Writer.TryWrite(true);
    }

    public async ValueTask DisposeAsync()
    {
        _commits.Writer.TryComplete();
        if (_loop is not null)
            await _loop;
    }

    private async Task LoopAsync()
    {
        SqliteConnection? connection = null;
        try
        {
            while (await _commits.Reader.WaitToReadAsync())
            {
                _commits.Reader.TryRead(out _);
                try
                {
                    if (connection is null)
                    {
                        connection = new SqliteConnection(connectionString);
                        await connection.OpenAsync();
                        // Whatever the writer's setting, a checkpoint syncs the log before it copies and the file after.
                        await RunAsync(connection, "PRAGMA synchronous=FULL");
                    }
                    // PASSIVE: copies what no reader still needs, and never waits for a reader or the writer.
                    await RunAsync(connection, "PRAGMA wal_checkpoint(PASSIVE)");
                }
                catch (SqliteException e)
                {
                    ServerLog.CheckpointFailed(log, e);
                    if (connection is not null)
                        await connection.DisposeAsync();
                    connection = null;
                }
                await Task.Delay(Pause);
            }
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync();
        }
    }

    private static async Task RunAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
