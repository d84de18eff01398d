namespace Pachora.Server.Storage;

/// <summary>A recharge started by the client and completed on the payment page.</summary>
public sealed class RechargeOrder
{
    public required string Id { get; set; }

    public required string AccountId { get; set; }

    public int Amount { get; set; }

    /// <summary>"created", "paid" or "cancelled".</summary>
    public required string Status { get; set; }

    public string? RequestKey { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime? CompletedAt { get; set; }
}
