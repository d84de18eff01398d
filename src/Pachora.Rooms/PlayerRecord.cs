namespace Pachora.Rooms;

/// <summary>A player's stored state: the place its room last told, so the pointer outlives the node that held it.</summary>
[GenerateSerializer, Alias("Pachora.Rooms.PlayerRecord")]
public sealed class PlayerRecord
{
    [Id(0)]
    public PlayerPlace? Place { get; set; }
}
