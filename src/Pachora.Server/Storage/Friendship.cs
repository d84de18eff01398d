namespace Pachora.Server.Storage;

/// <summary>One side of a friendship: <see cref="AccountId"/> counts <see cref="FriendId"/> a friend. Both sides are kept.</summary>
public sealed class Friendship
{
    public required string AccountId { get; set; }

    public required string FriendId { get; set; }

    public DateTime CreatedAt { get; set; }
}
