namespace Pachora.Rooms;

/// <summary>
/// One account in one pool (<see cref="RoomKeys.Player"/>): a pointer to the room it sits in, kept by the rooms. A
/// connection on any node asks it where its player belongs; the room it names decides whether that still holds.
/// </summary>
[Alias("Pachora.Rooms.IPlayerGrain")]
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>The place the player holds now, or null: none, or an inactive one whose window has ended.</summary>
    [Alias("Where")]
    Task<PlayerPlace?> Where();

    /// <summary>A room tells the player's place in it; null when the player no longer has one there.</summary>
    [Alias("Set")]
    Task Set(string room, PlayerPlace? place);
}
