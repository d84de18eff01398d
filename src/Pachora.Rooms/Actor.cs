namespace Pachora.Rooms;

/// <summary>A player of a room: its number, its account, its properties and its connection (0 while inactive).</summary>
internal sealed class Actor(int number, RoomAccount account)
{
    public int Number { get; } = number;

    public RoomAccount Account { get; } = account;

    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    public long Peer { get; set; }

    public bool IsActive => Peer != 0;

    /// <summary>When an inactive actor's place is given up.</summary>
    public DateTimeOffset InactiveUntil { get; set; }

    /// <summary>The number of the last room message this actor was sent.</summary>
    public long Seq { get; set; }
}
