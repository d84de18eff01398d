namespace Pachora.Server.Storage;

/// <summary><see cref="AccountId"/> blocked <see cref="BlockedId"/>: nothing of his reaches him.</summary>
public sealed class PlayerBlock
{
    public required string AccountId { get; set; }

    public required string BlockedId { get; set; }

    public DateTime CreatedAt { get; set; }
}
