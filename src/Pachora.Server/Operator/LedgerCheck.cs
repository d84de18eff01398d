using System.Data;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Storage;

namespace Pachora.Server.Operator;

/// <summary>Checks that every balance and every escrow equals the sum of its ledger rows, and that closed escrows are empty.</summary>
public static class LedgerCheck
{
    public static async Task<List<string>> RunAsync(ServerDb db)
    {
        // All reads from one snapshot, since the server may be writing while the operator checks. On SQLite a
        // deferred transaction only reads, so it never holds up the writer.
        await using var tx = await BeginSnapshotAsync(db);
        var problems = new List<string>();
        var sums = await db.Ledger.AsNoTracking().Where(l => l.AccountId != null)
            .GroupBy(l => l.AccountId!).Select(g => new { Id = g.Key, Sum = g.Sum(l => (long)l.Credit - l.Debit) })
            .ToDictionaryAsync(x => x.Id, x => x.Sum);
        await foreach (var a in db.Accounts.AsNoTracking().Select(a => new { a.Id, a.Balance }).AsAsyncEnumerable())
        {
            var sum = sums.GetValueOrDefault(a.Id);
            if (sum != a.Balance || a.Balance < 0)
                problems.Add(FormattableString.Invariant($"account {a.Id}: balance {a.Balance}, ledger {sum}"));
        }
        var escrows = await db.Ledger.AsNoTracking().Where(l => l.TournamentId != null && l.AccountId == null)
            .GroupBy(l => l.TournamentId!).Select(g => new { Id = g.Key, Sum = g.Sum(l => (long)l.Credit - l.Debit) })
            .ToDictionaryAsync(x => x.Id, x => x.Sum);
        await foreach (var t in db.Tournaments.AsNoTracking().Select(t => new { t.Id, t.Escrow, t.Status, t.Joined, t.EntryFee }).AsAsyncEnumerable())
        {
            var sum = escrows.GetValueOrDefault(t.Id);
            if (sum != t.Escrow || (t.Status == "over" && t.Escrow != 0) || (t.Status == "open" && t.Escrow != (long)t.Joined * t.EntryFee))
                problems.Add(FormattableString.Invariant($"tournament {t.Id} ({t.Status}): escrow {t.Escrow}, ledger {sum}"));
        }
        return problems;
    }

    /// <summary>The house's balance: the sum of its rows (commissions, bots' stakes and bots' wins). It may be below zero.</summary>
    public static async Task<long> HouseBalanceAsync(ServerDb db) =>
        await db.Ledger.AsNoTracking().Where(l => l.AccountId == null && l.TournamentId == null).SumAsync(l => (long)l.Credit - l.Debit);

    private static async Task<IAsyncDisposable> BeginSnapshotAsync(ServerDb db)
    {
        if (!db.IsSqlite)
            return await db.Database.BeginTransactionAsync(IsolationLevel.RepeatableRead);
        await db.Database.OpenConnectionAsync();
        var tx = ((SqliteConnection)db.Database.GetDbConnection()).BeginTransaction(deferred: true);
        await db.Database.UseTransactionAsync(tx);
        return tx;
    }
}
