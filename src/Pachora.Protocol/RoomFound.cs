namespace Pachora.Protocol;

/// <summary>The room a look-up named, as its lobby entry would show it.</summary>
public sealed record RoomFound(RoomListing Room) : ServerMessage;
