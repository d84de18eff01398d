namespace Pachora.Server.Storage;

/// <summary>A one-time code sent to a phone number; only its salted hash is kept.</summary>
public sealed class OneTimeCode
{
    public long Id { get; set; }

    public required string Mobile { get; set; }

    public required string CodeHash { get; set; }

    public required string Salt { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime ExpiresAt { get; set; }

    public int Attempts { get; set; }

    public DateTime? UsedAt { get; set; }
}
