namespace Pachora.Server.Wallet;

/// <summary>
/// On SQLite, watches the file the operator's commands write after they moved coins: any change of it empties the
/// cache. A watch that failed (the system's queue of events overflowed, say) may have missed one.
/// </summary>
public sealed class BalanceFileListener(BalanceCache cache, ILogger<BalanceFileListener> log) : BalanceWatch(cache, log)
{
    protected override async Task HoldAsync(CancellationToken stopping)
    {
        if (Cache.SignalFile is not { } path)
        {
            await Task.Delay(Timeout.Infinite, stopping);
            return;
        }
        var failed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path))
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
        };
        watcher.Changed += (_, _) => Cache.Clear();
        watcher.Created += (_, _) => Cache.Clear();
        watcher.Deleted += (_, _) => Cache.Clear();
        watcher.Renamed += (_, _) => Cache.Clear();
        watcher.Error += (_, e) =>
        {
            Cache.Close();
            failed.TrySetException(e.GetException());
        };
        watcher.EnableRaisingEvents = true;
        Cache.Open();
        await failed.Task.WaitAsync(stopping);
    }
}
