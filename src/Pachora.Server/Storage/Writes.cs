using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Pachora.Server.Storage;

/// <summary>Runs a unit of work as one database transaction: all of it is written, or none.</summary>
public static class Writes
{
    /// <summary>
    /// Runs <paramref name="work"/> in a transaction, committing only when it says so. The work uses the
    /// context it is given, which on SQLite is the shared writer's. Deadlocks and serialization
    /// failures are retried from the start.
    /// </summary>
    public static async Task<T> InTransactionAsync<T>(this ServerDb db, WriteGate gate, Func<ServerDb, Task<(bool Commit, T Result)>> work)
    {
        if (gate.Batches)
            return (T)(await gate.RunAsync(async d => { var (commit, result) = await work(d); return (commit, (object?)result); }))!;
        using var entered = await gate.EnterAsync();
        for (var attempt = 1; ; attempt++)
        {
            // A cancelled client must not leave half a movement behind, so nothing here takes its token.
            await using var tx = await db.Database.BeginTransactionAsync(CancellationToken.None);
            try
            {
                var (commit, result) = await work(db);
                if (commit)
                    await tx.CommitAsync(CancellationToken.None);
                else
                    await tx.RollbackAsync(CancellationToken.None);
                db.ChangeTracker.Clear();
                return result;
            }
            catch (Exception e) when (attempt < 5 && DbErrors.IsTransient(e))
            {
                await tx.RollbackAsync(CancellationToken.None);
                db.ChangeTracker.Clear();
                await Task.Delay(Random.Shared.Next(1, 10 * attempt));
            }
            catch
            {
                db.ChangeTracker.Clear();
                throw;
            }
        }
    }

    /// <summary>
    /// Runs one statement as a transaction of its own, in turn with the other writers: on SQLite as a unit of the
    /// writer's next batch, which shares the batch's flush to disk instead of waiting for one of its own.
    /// </summary>
    public static async Task<int> ExecuteAsync(this ServerDb db, WriteGate gate, FormattableString sql)
    {
        if (gate.Batches)
            return (int)(await gate.RunAsync(async d => (true, await d.RunAsync(sql))))!;
        using var entered = await gate.EnterAsync();
        return await db.Database.ExecuteSqlAsync(sql, CancellationToken.None);
    }

    /// <summary>Runs an UPDATE ... RETURNING of one integer column named "Value"; null when no row matched.</summary>
    public static async Task<int?> UpdateReturningAsync(this ServerDb db, FormattableString sql)
    {
        await using var lease = Command(db, sql);
        var value = await lease.Command.ExecuteScalarAsync(CancellationToken.None);
        return value is null or DBNull ? null : Convert.ToInt32(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Runs several statements in one round trip: the first value of each one that returns columns, null where it returned no row.</summary>
    public static async Task<List<int?>> ReturningAllAsync(this ServerDb db, FormattableString sql)
    {
        await using var lease = Command(db, sql);
        await using var reader = await lease.Command.ExecuteReaderAsync(CancellationToken.None);
        var values = new List<int?>();
        do
        {
            if (reader.FieldCount > 0)
                values.Add(await reader.ReadAsync(CancellationToken.None) ? reader.GetInt32(0) : null);
        }
        while (await reader.NextResultAsync(CancellationToken.None));
        return values;
    }

    /// <summary>The integer columns of the statement's one row, null where a column is null.</summary>
    public static async Task<int?[]> RowAsync(this ServerDb db, FormattableString sql)
    {
        await using var lease = Command(db, sql);
        await using var reader = await lease.Command.ExecuteReaderAsync(CancellationToken.None);
        if (!await reader.ReadAsync(CancellationToken.None))
            throw new InvalidOperationException("The statement returned no row.");
        var row = new int?[reader.FieldCount];
        for (var i = 0; i < row.Length; i++)
            row[i] = reader.IsDBNull(i) ? null : Convert.ToInt32(reader.GetValue(i), CultureInfo.InvariantCulture);
        return row;
    }

    /// <summary>Runs one statement in the current transaction and tells how many rows it changed.</summary>
    public static async Task<int> RunAsync(this ServerDb db, FormattableString sql)
    {
        await using var lease = Command(db, sql);
        return await lease.Command.ExecuteNonQueryAsync(CancellationToken.None);
    }

    /// <summary>Appends ledger rows; the hot path of every movement, so without the change tracker.</summary>
    public static Task AddLedgerAsync(this ServerDb db, LedgerEntry a, LedgerEntry? b = null)
    {
        FormattableString Values(LedgerEntry r) =>
            $"({r.AccountId}, {r.TournamentId}, {r.Kind}, {r.Reference}, {r.IdempotencyKey}, {r.Credit}, {r.Debit}, {r.BalanceAfter}, {r.TransactionType}, {r.CreatedAt})";
        const string insert = "INSERT INTO \"Ledger\" (\"AccountId\", \"TournamentId\", \"Kind\", \"Reference\", \"IdempotencyKey\", \"Credit\", \"Debit\", \"BalanceAfter\", \"TransactionType\", \"CreatedAt\") VALUES ";
        if (b is null)
            return db.RunAsync(FormattableStringFactory.Create(insert + "{0}", Values(a)));
        return db.RunAsync(FormattableStringFactory.Create(insert + "{0}, {1}", Values(a), Values(b)));
    }

    /// <summary>
    /// A command of the context's own connection and transaction, its holes bound as parameters (nested ones too):
    /// inside the writer's batch the batch's command of that text, else a new one.
    /// </summary>
    private static CommandLease Command(ServerDb db, FormattableString sql)
    {
        if (db.Batch is { } batch)
            return new CommandLease(batch.Get(sql), owned: false);
        var command = db.Database.GetDbConnection().CreateCommand();
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        command.CommandText = SqlText.Bind(command, sql);
        return new CommandLease(command, owned: true);
    }
}
