namespace Pachora.Rooms;

/// <summary>A player's friends and the players he blocked, as the game server keeps them.</summary>
public sealed record ChatContacts(IReadOnlySet<string> Friends, IReadOnlySet<string> Blocked)
{
    public static readonly ChatContacts None = new(new HashSet<string>(), new HashSet<string>());
}
