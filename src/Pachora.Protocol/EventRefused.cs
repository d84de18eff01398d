namespace Pachora.Protocol;

/// <summary>An event the room did not relay, and why; told to its sender alone.</summary>
public sealed record EventRefused(byte Code, string Reason) : ServerMessage;
