namespace Pachora.Protocol;

/// <summary>Take back one's inactive actor in a room within its time to live.</summary>
public sealed record RejoinRoom(string Name) : ClientMessage;
