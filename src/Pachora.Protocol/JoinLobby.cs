namespace Pachora.Protocol;

/// <summary>Enter the default lobby: the room list follows, and again whenever it changes.</summary>
public sealed record JoinLobby : ClientMessage;
