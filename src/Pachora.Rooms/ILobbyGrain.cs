namespace Pachora.Rooms;

/// <summary>The default lobby of one application id and version (<see cref="RoomKeys.Pool"/>): its members, its rooms and random joins.</summary>
[Alias("Pachora.Rooms.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithStringKey
{
    [Alias("Join")]
    Task Join(PeerAddress peer);

    [Alias("Leave")]
    Task Leave(long peer);

    /// <summary>A room's entry changed; null takes the room off.</summary>
    [Alias("Update")]
    Task Update(string name, ListingEntry? entry);

    /// <summary>Rooms a random join frame may try, the oldest first.</summary>
    [Alias("Candidates")]
    Task<string[]> Candidates(Immutable<byte[]> frame);

    [Alias("RoomCount")]
    Task<int> RoomCount();
}
