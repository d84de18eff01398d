using System.Threading.Channels;

namespace Pachora.Server.Storage;

/// <summary>
/// SQLite has one writer at a time: waiting here in order is much faster than SQLite's own busy retries,
/// and the transactions that wait together are committed together (one flush to disk for many, each
/// in its own savepoint, so one refusal undoes only itself). PostgreSQL takes its row locks itself, so
/// there the gate lets everything through.
/// </summary>
public sealed class WriteGate : IAsyncDisposable
{
    private const int MaxBatch = 128;

    private readonly SemaphoreSlim? _gate;
    private readonly IServiceScopeFactory? _scopes;
    private readonly Channel<WriteItem>? _queue;
    private Task? _writer;

    public WriteGate(bool serialize, IServiceScopeFactory? scopes = null)
    {
        if (!serialize)
            return;
        _gate = new SemaphoreSlim(1, 1);
        _scopes = scopes;
        _queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    }

    /// <summary>True when transactions go through <see cref="RunAsync"/>.</summary>
    public bool Batches => _queue is not null && _scopes is not null;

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
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        var reader = _queue!.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var item))
                batch.Add(item);
            await using var scope = _scopes!.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
            var results = new (object? Result, Exception? Error)[batch.Count];
            try
            {
                using var entered = await EnterAsync();
                await using var tx = await db.Database.BeginTransactionAsync();
                for (var i = 0; i < batch.Count; i++)
                {
                    await db.RunAsync($"SAVEPOINT w");
                    try
                    {
                        var (commit, result) = await batch[i].Work(db);
                        if (commit)
                            await db.RunAsync($"RELEASE w");
                        else
                            await db.RunAsync($"ROLLBACK TO w; RELEASE w");
                        results[i] = (result, null);
                    }
                    catch (Exception e)
                    {
                        await db.RunAsync($"ROLLBACK TO w; RELEASE w");
                        results[i] = (null, e);
                    }
                    db.ChangeTracker.Clear();
                }
                await tx.CommitAsync();
            }
            catch (Exception e)
            {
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
}
