/*
 * Answers a Ping with its client time and the server's time.
 */
namespace Pachora.Protocol;

public sealed record Pong(long ClientTime, long ServerTime) : ServerMessage;
