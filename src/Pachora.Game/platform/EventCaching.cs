namespace Pachora.Game.Platform;

/// <summary>Whether the room keeps an event for players who join or rejoin later.</summary>
public enum EventCaching
{
    DoNotCache = 0,

    /// <summary>The room delivers the event again to every later joiner and rejoiner.</summary>
    AddToRoomCache = 1,
}
