using System.Collections.Concurrent;

namespace Pachora.Rooms;

/// <summary>
/// This node's receiver: frames from rooms on other nodes go to the connections held here, each sender's batches in
/// the order it made them (one-way calls may be run side by side, or arrive out of order).
/// </summary>
internal sealed class NodeObserver(Action<long, byte[]> deliver, TimeProvider time) : INodeObserver
{
    /// <summary>How long a missing batch is waited for before the ones after it are handed on without it.</summary>
    internal static readonly TimeSpan GapWait = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<Guid, Sender> _senders = new();

    public Task Deliver(Guid sender, long number, long[] peers, byte[][] frames)
    {
        var s = _senders.GetOrAdd(sender, static _ => new Sender());
        var now = time.GetUtcNow().UtcTicks;
        // One sender's batches are handed on one at a time; other senders' go on beside them.
        lock (s)
        {
            s.LastSeen = now;
            // Behind a gap already given up on: its receivers have seen the later frames and will rejoin.
            if (number < s.Next) return Task.CompletedTask;
            s.Waiting[number] = (peers, frames);
            while (s.Waiting.Remove(s.Next, out var batch))
            {
                HandOn(batch);
                s.Next++;
            }
            if (s.Waiting.Count == 0) s.GapSince = 0;
            else if (s.GapSince == 0) s.GapSince = now;
            if (s.Waiting.Count > 1024) GiveUp(s);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Hands on the batches that have waited behind a gap for longer than <see cref="GapWait"/>: the missing batch
    /// went with a node, or was dropped, and its receivers get a gap in their numbers and rejoin. Senders silent for
    /// ten minutes are done (rooms retired or moved) and are forgotten here, not in a delivery, which would look at
    /// every sender each time once a node has heard from thousands of rooms.
    /// </summary>
    internal void Sweep()
    {
        var now = time.GetUtcNow().UtcTicks;
        foreach (var (id, s) in _senders)
        {
            lock (s)
            {
                if (s.GapSince != 0 && now - s.GapSince >= GapWait.Ticks) GiveUp(s);
                if (s.Waiting.Count == 0 && now - s.LastSeen > TimeSpan.TicksPerMinute * 10) _senders.TryRemove(id, out _);
            }
        }
    }

    private void GiveUp(Sender s)
    {
        foreach (var (n, b) in s.Waiting.OrderBy(w => w.Key))
        {
            HandOn(b);
            s.Next = n + 1;
        }
        s.Waiting.Clear();
        s.GapSince = 0;
    }

    private void HandOn((long[] Peers, byte[][] Frames) batch)
    {
        for (var i = 0; i < batch.Peers.Length; i++) deliver(batch.Peers[i], batch.Frames[i]);
    }

    private sealed class Sender
    {
        /// <summary>The batch to hand on next: every sender numbers its batches to this node from 1.</summary>
        public long Next = 1;

        public long LastSeen;

        /// <summary>When the oldest gap now open was seen; 0 while none is.</summary>
        public long GapSince;

        public Dictionary<long, (long[] Peers, byte[][] Frames)> Waiting { get; } = [];
    }
}
