namespace Pachora.Rooms;

/// <summary>The game server's answer to the account call.</summary>
public sealed record AccountAnswer(string UserId, string? NickName);
