namespace Pachora.Server.Storage;

/// <summary>A login session; only the hash of its token is kept.</summary>
public sealed class Session
{
    public required string Id { get; set; }

    public required string AccountId { get; set; }

    public required string TokenHash { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime LastSeenAt { get; set; }

    public DateTime? RevokedAt { get; set; }
}
