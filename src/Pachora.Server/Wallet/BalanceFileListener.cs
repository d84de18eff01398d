using Pachora.Server.Hosting;

namespace Pachora.Server.Wallet;

/// <summary>
/// On SQLite, watches the file the operator's commands write after they moved coins, and keeps the balance cache open
/// only while it watches: any change of the file empties the cache, and a watch that failed (the system's queue of
/// events overflowed, say) may have missed one, so the cache is emptied and closed until the watch is made again.
/// </summary>
public sealed class BalanceFileListener(BalanceCache cache, ILogger<BalanceFileListener> log) : BackgroundService
{
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var path = cache.SignalFile;
        if (path is null)
            return;
        while (!stopping.IsCancellationRequested)
        {
            var failed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            try
            {
                using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path))
                {
                    NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
                };
                watcher.Changed += (_, _) => cache.Clear();
                watcher.Created += (_, _) => cache.Clear();
                watcher.Deleted += (_, _) => cache.Clear();
                watcher.Renamed += (_, _) => cache.Clear();
                watcher.Error += (_, e) =>
                {
                    cache.Close();
                    failed.TrySetException(e.GetException());
                };
                watcher.EnableRaisingEvents = true;
                cache.Open();
                await failed.Task.WaitAsync(stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the server goes on reading balances from the database; a failure here must not stop it.
                cache.Close();
                ServerLog.BalanceChannelLost(log, e.GetType().Name);
                try
                {
                    await Task.Delay(Retry, stopping);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            finally
            {
                cache.Close();
            }
        }
    }
}
