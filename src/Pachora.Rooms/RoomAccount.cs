namespace Pachora.Rooms;

/// <summary>The account a connection plays as, as the game server told it: never what the client says of itself.</summary>
public sealed record RoomAccount(string UserId, string NickName);
