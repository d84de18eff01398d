namespace Pachora.Rooms;

/// <summary>
/// A room's stored state: its journal, from which another node rebuilds the room as it stood. The journal's earlier
/// steps are in parts stored once each under the names listed (in order); the steps since them are here.
/// </summary>
[GenerateSerializer, Alias("Pachora.Rooms.RoomRecord")]
public sealed class RoomRecord
{
    [Id(0)]
    public byte[] Journal { get; set; } = [];

    [Id(1)]
    public string[] Parts { get; set; } = [];
}
