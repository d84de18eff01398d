namespace Pachora.Rooms;

/// <summary>What a room's last steps produced: messages to send, game reports to hand on, and whether its lobby entry or its players' places changed.</summary>
public sealed class RoomOutbox
{
    public List<Delivery> Deliveries { get; } = [];

    public List<GameReport> Reports { get; } = [];

    public bool ListingChanged { get; set; }

    /// <summary>A player took, gave up or left inactive a place, or the game ended: the players' pointers are told.</summary>
    public bool PresenceChanged { get; set; }

    public void Clear()
    {
        Deliveries.Clear();
        Reports.Clear();
        ListingChanged = false;
        PresenceChanged = false;
    }
}
