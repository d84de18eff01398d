namespace Pachora.Protocol;

/// <summary>The lobby's rooms: the whole list when a client enters the lobby, then each change as it happens.</summary>
public sealed record RoomList(IReadOnlyList<RoomListing> Rooms, bool Whole) : ServerMessage;
