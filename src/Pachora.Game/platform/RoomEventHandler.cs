namespace Pachora.Game.Platform;

/// <summary>Receives a room event: its one-byte code, its content and the sender's actor number.</summary>
public delegate void RoomEventHandler(byte eventCode, object? content, int senderActorNumber);
