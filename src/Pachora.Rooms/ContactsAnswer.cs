namespace Pachora.Rooms;

/// <summary>The game server's answer to the contacts call.</summary>
public sealed record ContactsAnswer(string[] Friends, string[] Blocked);
