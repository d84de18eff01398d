namespace Pachora.Rooms;

/// <summary>One step of a room as it came in: when, from which connection and actor, and the client's frame.</summary>
internal readonly record struct JournalEntry(JournalKind Kind, DateTimeOffset At, long Peer, int Actor, bool Flag, RoomAccount? Account, byte[]? Frame);
