using Npgsql;

namespace Pachora.Server.Wallet;

/// <summary>On PostgreSQL, listens to the notifications in which other processes say which balances they moved.</summary>
public sealed class BalanceListener(string connectionString, BalanceCache cache, ILogger<BalanceListener> log) : BalanceWatch(cache, log)
{
    protected override async Task HoldAsync(CancellationToken stopping)
    {
        // A connection of its own, outside the pools; the keep-alive finds a dead one while it only waits.
        var listen = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 5, TcpKeepAlive = true }.ToString();
        await using var connection = new NpgsqlConnection(listen);
        await connection.OpenAsync(stopping);
        connection.Notification += (_, e) => Cache.Heard(e.Payload);
        await using (var command = new NpgsqlCommand("LISTEN " + BalanceCache.Channel, connection))
            await command.ExecuteNonQueryAsync(stopping);
        Cache.Open();
        while (true)
            await connection.WaitAsync(stopping);
    }
}
