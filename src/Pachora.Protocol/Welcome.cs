namespace Pachora.Protocol;

/// <summary>The connection proved itself: the account it plays as, as the game server knows it.</summary>
public sealed record Welcome(string UserId, string NickName, long ServerTime) : ServerMessage;
