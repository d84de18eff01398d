namespace Pachora.Rooms;

/// <summary>What a room tells its lobby after a change: the lobby's row (shown properties) and what a random join matches.</summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.ListingEntry")]
public sealed record ListingEntry(
    [property: Id(0)] bool IsOpen,
    [property: Id(1)] bool IsVisible,
    [property: Id(2)] int PlayerCount,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] Dictionary<string, object?> Properties,
    [property: Id(5)] Dictionary<string, object?> Shown,
    [property: Id(6)] DateTimeOffset CreatedAt)
{
    public RoomSummary Summary => new(IsOpen, IsVisible, PlayerCount, MaxPlayers, Properties, CreatedAt);

    public Protocol.RoomListing Listing(string name) => new(name, PlayerCount, MaxPlayers, IsOpen, Shown);
}
