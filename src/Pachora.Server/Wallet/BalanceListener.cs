using Npgsql;
using Pachora.Server.Hosting;

namespace Pachora.Server.Wallet;

/// <summary>
/// Holds the PostgreSQL channel on which other processes say which balances they moved, and keeps the balance cache
/// open only while it holds it: a connection lost may have missed a word, so the cache is emptied and closed until the
/// channel is back.
/// </summary>
public sealed class BalanceListener(string connectionString, BalanceCache cache, ILogger<BalanceListener> log) : BackgroundService
{
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // A connection of its own, outside the pools; the keep-alive finds a dead one while it only waits.
        var listen = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 5, TcpKeepAlive = true }.ToString();
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(listen);
                await connection.OpenAsync(stopping);
                connection.Notification += (_, e) => cache.Heard(e.Payload);
                await using (var command = new NpgsqlCommand("LISTEN " + BalanceCache.Channel, connection))
                    await command.ExecuteNonQueryAsync(stopping);
                cache.Open();
                while (true)
                    await connection.WaitAsync(stopping);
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
