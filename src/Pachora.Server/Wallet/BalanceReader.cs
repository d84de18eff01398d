using Pachora.Server.Storage;

namespace Pachora.Server.Wallet;

/// <summary>The balance poll, the most frequent request of all: one short statement on a plain pooled connection.</summary>
public static class BalanceReader
{
    public static async Task<int> ReadAsync(DirectConnections connections, string accountId) =>
        (await connections.FirstRowAsync($"SELECT \"Balance\" FROM \"Accounts\" WHERE \"Id\" = {accountId}"))?[0] ?? 0;
}
