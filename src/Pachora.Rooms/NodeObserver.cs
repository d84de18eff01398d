namespace Pachora.Rooms;

/// <summary>
/// This node's receiver: frames from rooms on other nodes go to the connections held here, each sender's batches in
/// the order it made them (one-way calls may be run side by side, or arrive out of order).
/// </summary>
internal sealed class NodeObserver(RoomService service) : INodeObserver
{
    private readonly Dictionary<Guid, Sender> _senders = [];

    public Task Deliver(Guid sender, long number, long[] peers, byte[][] frames)
    {
        lock (_senders)
        {
            if (!_senders.TryGetValue(sender, out var s)) _senders[sender] = s = new Sender();
            s.Waiting[number] = (peers, frames);
            // A sender's batches go on from the lowest one seen: a batch lost with a node never holds the rest back.
            if (s.Next == 0) s.Next = number;
            while (s.Waiting.Remove(s.Next, out var batch))
            {
                for (var i = 0; i < batch.Peers.Length; i++) service.DeliverFrame(batch.Peers[i], batch.Frames[i]);
                s.Next++;
            }
            if (s.Waiting.Count > 1024)
            {
                // A gap that never fills: hand on what waits rather than hold it.
                foreach (var (n, b) in s.Waiting.OrderBy(w => w.Key))
                {
                    for (var i = 0; i < b.Peers.Length; i++) service.DeliverFrame(b.Peers[i], b.Frames[i]);
                    s.Next = n + 1;
                }
                s.Waiting.Clear();
            }
            s.LastSeen = Environment.TickCount64;
            if (_senders.Count > 4096) Forget();
        }
        return Task.CompletedTask;
    }

    /// <summary>Senders silent for ten minutes are done (rooms retired or moved).</summary>
    private void Forget()
    {
        var before = Environment.TickCount64 - 600_000;
        foreach (var id in _senders.Where(s => s.Value.LastSeen < before && s.Value.Waiting.Count == 0).Select(s => s.Key).ToList())
            _senders.Remove(id);
    }

    private sealed class Sender
    {
        public long Next;

        public long LastSeen;

        public Dictionary<long, (long[] Peers, byte[][] Frames)> Waiting { get; } = [];
    }
}
