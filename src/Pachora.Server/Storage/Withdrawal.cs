namespace Pachora.Server.Storage;

/// <summary>A withdrawal request; its amount is held from the balance while it is pending.</summary>
public sealed class Withdrawal
{
    public required string Id { get; set; }

    public required string AccountId { get; set; }

    public int Amount { get; set; }

    /// <summary>"pending", "paid" or "rejected".</summary>
    public required string Status { get; set; }

    public string? Paytm { get; set; }

    public string? BankName { get; set; }

    public string? AccountNumber { get; set; }

    public string? Ifsc { get; set; }

    public string? Username { get; set; }

    public string? ParentId { get; set; }

    /// <summary>Set once the client's follow-up debit has confirmed the hold.</summary>
    public bool ClientConfirmed { get; set; }

    /// <summary>The client's idempotency key, when it sent one.</summary>
    public string? RequestKey { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime? SettledAt { get; set; }
}
