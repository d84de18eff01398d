namespace Pachora.Protocol;

/// <summary>Leave the room; inactive keeps the actor for a rejoin within the player time to live.</summary>
public sealed record LeaveRoom(bool BecomeInactive) : ClientMessage;
