using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Storage;

namespace Pachora.Server.Wallet;

/// <summary>
/// The most coins a wallet holds, counting its pending withdrawals: a credit that would go beyond is refused. Kept
/// well below the integer limit, so that the return of a held withdrawal, which only moves coins back, always fits.
/// </summary>
public static class BalanceLimit
{
    /// <summary>The condition of a credit's UPDATE of the account: the balance, the held coins and the credit within the most.</summary>
    public static FormattableString Fits(string accountId, int credit, int maxBalance) =>
        $"CAST(\"Balance\" AS BIGINT) + {credit} + (SELECT COALESCE(SUM(w.\"Amount\"), 0) FROM \"Withdrawals\" w WHERE w.\"AccountId\" = {accountId} AND w.\"Status\" = 'pending') <= {maxBalance}";

    /// <summary>True when the credit fits now; the credit's own UPDATE checks again.</summary>
    public static async Task<bool> HasRoomAsync(ServerDb db, string accountId, int credit, int maxBalance)
    {
        var held = await db.Withdrawals.AsNoTracking().Where(w => w.AccountId == accountId && w.Status == "pending").SumAsync(w => (long)w.Amount);
        var balance = await db.Accounts.AsNoTracking().Where(a => a.Id == accountId).Select(a => a.Balance).FirstAsync();
        return balance + held + credit <= maxBalance;
    }

    public static string Refusal(int maxBalance) =>
        string.Create(CultureInfo.InvariantCulture, $"refused: a wallet holds at most {maxBalance} coins, pending withdrawals included");
}
