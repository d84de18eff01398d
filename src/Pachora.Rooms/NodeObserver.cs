namespace Pachora.Rooms;

/// <summary>This node's receiver: frames from rooms on other nodes go to the connections held here.</summary>
internal sealed class NodeObserver(RoomService service) : INodeObserver
{
    public Task Deliver(long[] peers, byte[][] frames)
    {
        for (var i = 0; i < peers.Length; i++) service.DeliverFrame(peers[i], frames[i]);
        return Task.CompletedTask;
    }
}
