namespace Pachora.Protocol;

/// <summary>Changes the room's custom properties (a null value removes a key) and, when given, its open and visible flags.</summary>
public sealed record SetRoomProperties(IReadOnlyDictionary<string, object?> Properties, bool? IsOpen, bool? IsVisible) : ClientMessage;
