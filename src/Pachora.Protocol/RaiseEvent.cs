namespace Pachora.Protocol;

/// <summary>An event for the room: a code, a content (none, a text or floats), who gets it and whether the room keeps it for later joiners.</summary>
public sealed record RaiseEvent(byte Code, object? Content, Receivers Receivers, bool AddToCache) : ClientMessage;
