using Pachora.Server.Hosting;

namespace Pachora.Server.Wallet;

/// <summary>
/// Holds the channel on which other processes say which balances they moved, and keeps the balance cache open only
/// while it holds it: a channel lost may have missed a word, so the cache is emptied and closed until it is back.
/// </summary>
public abstract class BalanceWatch(BalanceCache cache, ILogger log) : BackgroundService
{
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    protected BalanceCache Cache => cache;

    /// <summary>Takes the channel, opens the cache once it holds it, and returns or throws when the channel is lost.</summary>
    protected abstract Task HoldAsync(CancellationToken stopping);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await HoldAsync(stopping);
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
