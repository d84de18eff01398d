namespace Pachora.Rooms;

/// <summary>What a room's last steps produced: messages to send, game reports to hand on, and whether its lobby entry changed.</summary>
public sealed class RoomOutbox
{
    public List<Delivery> Deliveries { get; } = [];

    public List<GameReport> Reports { get; } = [];

    public bool ListingChanged { get; set; }

    public void Clear()
    {
        Deliveries.Clear();
        Reports.Clear();
        ListingChanged = false;
    }
}
