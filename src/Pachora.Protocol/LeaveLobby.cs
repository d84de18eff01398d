/*
 * Asks to leave the lobby; its frame is the single byte 3.
 */
namespace Pachora.Protocol;

public sealed record LeaveLobby : ClientMessage;
