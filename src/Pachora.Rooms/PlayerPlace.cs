namespace Pachora.Rooms;

/// <summary>
/// Where a player sits, as its room last told: the room's name, the actor it plays, whether a connection plays it now,
/// until when an inactive actor is kept for a rejoin, and whether the room's game is over.
/// </summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.PlayerPlace")]
public sealed record PlayerPlace(
    [property: Id(0)] string Room,
    [property: Id(1)] int Actor,
    [property: Id(2)] bool Active,
    [property: Id(3)] DateTimeOffset? Until,
    [property: Id(4)] bool GameOver)
{
    /// <summary>Whether the place still holds the player at this time: an inactive one only until its window ends.</summary>
    public bool HoldsAt(DateTimeOffset now) => Active || Until is { } until && until > now;
}
