namespace Pachora.Rooms;

/// <summary>The account a connection plays as, as the game server told it: never what the client says of itself.</summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.RoomAccount")]
public sealed record RoomAccount([property: Id(0)] string UserId, [property: Id(1)] string NickName);
