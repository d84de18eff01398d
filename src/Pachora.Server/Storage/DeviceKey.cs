namespace Pachora.Server.Storage;

/// <summary>A device registered for automatic login; only the hash of its secret is kept.</summary>
public sealed class DeviceKey
{
    public long Id { get; set; }

    public required string AccountId { get; set; }

    public required string SecretHash { get; set; }

    public DateTime CreatedAt { get; set; }

    /// <summary>The last automatic login with it, so that a player can tell its devices apart.</summary>
    public DateTime? LastUsedAt { get; set; }
}
