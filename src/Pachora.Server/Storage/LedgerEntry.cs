namespace Pachora.Server.Storage;

/// <summary>
/// One movement of coins, never changed once written. A row belongs to an account, to a tournament's
/// escrow, or to the house (both null).
/// </summary>
public sealed class LedgerEntry
{
    public long Id { get; set; }

    public string? AccountId { get; set; }

    public string? TournamentId { get; set; }

    public required string Kind { get; set; }

    /// <summary>What the movement belongs to: a tournament, a withdrawal, a reward, a recharge order.</summary>
    public required string Reference { get; set; }

    /// <summary>Unique: a retried request that would write the same key changes nothing.</summary>
    public required string IdempotencyKey { get; set; }

    public int Credit { get; set; }

    public int Debit { get; set; }

    /// <summary>The owner's balance after this row (0 for house rows).</summary>
    public int BalanceAfter { get; set; }

    /// <summary>The client's statement column: 1 payments and rewards, 3 referrals, others games.</summary>
    public int TransactionType { get; set; }

    public DateTime CreatedAt { get; set; }
}
