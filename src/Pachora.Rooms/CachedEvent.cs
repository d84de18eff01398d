namespace Pachora.Rooms;

/// <summary>An event the room keeps for later joiners, in the order the room took it.</summary>
internal sealed record CachedEvent(int Sender, byte Code, object? Content);
