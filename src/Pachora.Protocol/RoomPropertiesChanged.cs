namespace Pachora.Protocol;

/// <summary>The room's properties and flags after a change, the changed keys given (a null value: removed).</summary>
public sealed record RoomPropertiesChanged(long Seq, IReadOnlyDictionary<string, object?> Properties, bool IsOpen, bool IsVisible) : RoomMessage(Seq);
