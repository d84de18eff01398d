namespace Pachora.Rooms;

/// <summary>An event the room keeps for later joiners, in the order the room took it; held in the cache's own array, not an object each.</summary>
internal readonly record struct CachedEvent(int Sender, byte Code, object? Content);
