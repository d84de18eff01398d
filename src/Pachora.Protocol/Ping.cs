namespace Pachora.Protocol;

/// <summary>Keeps the connection alive; answered by <see cref="Pong"/> with the same time.</summary>
public sealed record Ping(long ClientTime) : ClientMessage;
