namespace Pachora.Rooms;

/// <summary>
/// Sends a grain's frames: to connections of this node straight into their queues, and to each other node in one call
/// per step, so a room's step costs at most one message per node whatever the number of receivers.
/// </summary>
internal sealed class Fanout(RoomService service)
{
    private readonly Dictionary<Guid, (INodeObserver Receiver, List<long> Peers, List<byte[]> Frames)> _remote = [];
    private readonly Dictionary<Guid, long> _sent = [];
    private readonly Guid _sender = Guid.NewGuid();

    public void Add(PeerAddress? to, byte[] frame)
    {
        if (to is null) return;
        if (to.Node == service.Node)
        {
            service.DeliverFrame(to.Peer, frame);
            return;
        }
        if (!_remote.TryGetValue(to.Node, out var batch))
            _remote[to.Node] = batch = (to.Receiver, [], []);
        batch.Peers.Add(to.Peer);
        batch.Frames.Add(frame);
    }

    public void Send()
    {
        foreach (var (node, batch) in _remote)
        {
            if (batch.Peers.Count == 0) continue;
            var number = _sent[node] = _sent.GetValueOrDefault(node) + 1;
            // One way: a node that went away loses its connections' frames; they rejoin and get the room's snapshot.
            _ = batch.Receiver.Deliver(_sender, number, [.. batch.Peers], [.. batch.Frames]);
            batch.Peers.Clear();
            batch.Frames.Clear();
        }
    }
}
