namespace Pachora.Rooms;

/// <summary>A room's stored state: its journal, from which another node rebuilds the room as it stood.</summary>
[GenerateSerializer, Alias("Pachora.Rooms.RoomRecord")]
public sealed class RoomRecord
{
    [Id(0)]
    public byte[] Journal { get; set; } = [];
}
