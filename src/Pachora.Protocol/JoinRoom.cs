/*
 * Asks to join the room of that name, as frame type 5.
 */
namespace Pachora.Protocol;

public sealed record JoinRoom(string Name, IReadOnlyDictionary<string, object?> PlayerProperties) : ClientMessage;
