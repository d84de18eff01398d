using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Pachora.Server.Storage;

/// <summary>
/// SQLite has one writer at a time: waiting here in order is much faster than SQLite's own busy retries,
/// and the transactions that wait together are committed together (one flush to disk for many, each
/// in its own savepoint, so one refusal undoes only itself). The writer has a context and connection of its
/// own, outside the pool, so its page cache stays warm from batch to batch. PostgreSQL takes its row locks
/// itself, so there the gate lets everything through.
/// </summary>
public sealed class WriteGate : IAsyncDisposable
{
    private const int MaxBatch = 128;

    private readonly SemaphoreSlim? _gate;
    private readonly Func<ServerDb>? _newWriter;
    private readonly WalCheckpointer? _checkpointer;
    private readonly Channel<WriteItem>? _queue;
    private Task? _writer;

    /// <param name="serialize">One writer at a time.</param>
    /// <param name="newWriter">Makes the writer's context, on a connection that nothing else uses; with it the transactions are batched.</param>
    /// <param name="checkpointer">Told of every batch committed; the gate disposes it.</param>
    public WriteGate(bool serialize, Func<ServerDb>? newWriter = null, WalCheckpointer? checkpointer = null)
    {
        if (!serialize)
            return;
        _gate = new SemaphoreSlim(1, 1);
        _newWriter = newWriter;
        _checkpointer = checkpointer;
        _queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    }

    /// <summary>True when transactions go through <see cref="RunAsync"/>.</summary>
    public bool Batches => _queue is not null && _newWriter is not null;

    public async ValueTask<GateReleaser> EnterAsync()
    {
        if (_gate is not null)
            await _gate.WaitAsync().ConfigureAwait(false);
        return new GateReleaser(_gate);
    }

    /// <summary>Runs a unit of work in the next shared transaction; it commits when it says so.</summary>
    public async Task<object?> RunAsync(Func<ServerDb, Task<(bool Commit, object? Result)>> work)
    {
        var item = new WriteItem(work);
        if (_writer is null)
            lock (_queue!)
                _writer ??= Task.Run(WriteLoopAsync);
        await _queue!.Writer.WriteAsync(item);
        return await item.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue?.Writer.TryComplete();
        if (_writer is not null)
            await _writer;
        if (_checkpointer is not null)
            await _checkpointer.DisposeAsync();
    }

    /// <summary>One unit of work in its own savepoint: a refusal or a failure undoes its statements alone.</summary>
    private static async Task<(object? Result, Exception? Error)> RunOneAsync(ServerDb db, WriteItem item)
    {
        await db.RunAsync($"SAVEPOINT w");
        try
        {
            var (commit, result) = await item.Work(db);
            if (commit)
                await db.RunAsync($"RELEASE w");
            else
                await db.RunAsync($"ROLLBACK TO w; RELEASE w");
            return (result, null);
        }
        catch (Exception e)
        {
            await db.RunAsync($"ROLLBACK TO w; RELEASE w");
            return (null, e);
        }
        finally
        {
            db.ChangeTracker.Clear();
        }
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        var reader = _queue!.Reader;
        ServerDb? db = null;
        try
        {
            while (await reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var item))
                    batch.Add(item);
                var results = new (object? Result, Exception? Error)[batch.Count];
                try
                {
                    db ??= await OpenWriterAsync();
                    using var entered = await EnterAsync();
                    await using var tx = await db.Database.BeginTransactionAsync();
                    await using (var commands = new BatchCommands(db.Database.GetDbConnection(), tx.GetDbTransaction()))
                    {
                        db.Batch = commands;
                        try
                        {
                            for (var i = 0; i < batch.Count; i++)
                                results[i] = await RunOneAsync(db, batch[i]);
                        }
                        finally
                        {
                            db.Batch = null;
                        }
                    }
                    await tx.CommitAsync();
                    _checkpointer?.Committed();
                }
                catch (Exception e)
                {
                    // The next batch starts on a new connection rather than trust one that failed.
                    if (db is not null)
                        await db.DisposeAsync();
                    db = null;
                    foreach (var item in batch)
                        item.Done.TrySetException(e);
                    continue;
                }
                for (var i = 0; i < batch.Count; i++)
                {
                    if (results[i].Error is { } error)
                        batch[i].Done.TrySetException(error);
                    else
                        batch[i].Done.TrySetResult(results[i].Result);
                }
            }
        }
        finally
        {
            if (db is not null)
                await db.DisposeAsync();
        }
    }

    private async Task<ServerDb> OpenWriterAsync()
    {
        var db = _newWriter!();
        try
        {
            await db.Database.OpenConnectionAsync();
            return db;
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }
}
