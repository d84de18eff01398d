namespace Pachora.Rooms.Tests;

/// <summary>A node's receiver of other nodes' frames: each sender's batches handed on in its order, whatever order they came in.</summary>
public sealed class NodeObserverTests
{
    private readonly ManualTime _time = new();
    private readonly List<(long Peer, byte Frame)> _handed = [];
    private readonly NodeObserver _receiver;

    public NodeObserverTests() => _receiver = new NodeObserver((peer, frame) => _handed.Add((peer, frame[0])), _time);

    /// <summary>Batch n of a sender carries frame n to peer 10 and to peer 20.</summary>
    private void Batch(Guid sender, long n) => _receiver.Deliver(sender, n, [10, 20], [[(byte)n], [(byte)n]]);

    private List<byte> HandedTo(long peer) => [.. _handed.Where(h => h.Peer == peer).Select(h => h.Frame)];

    [Theory]
    [InlineData(new long[] { 1, 2, 3, 4 })]
    [InlineData(new long[] { 2, 1, 3, 4 })]
    [InlineData(new long[] { 2, 3, 4, 1 })]
    [InlineData(new long[] { 4, 3, 2, 1 })]
    [InlineData(new long[] { 1, 3, 2, 4 })]
    public void Batches_are_handed_on_in_the_senders_order_whatever_order_they_arrive_in(long[] arrivals)
    {
        var sender = Guid.NewGuid();
        foreach (var n in arrivals) Batch(sender, n);

        // A room's first batch to a node (a joiner's RoomJoined) that comes after its second is not lost behind it.
        Assert.Equal([1, 2, 3, 4], HandedTo(10));
        Assert.Equal([1, 2, 3, 4], HandedTo(20));
    }

    [Fact]
    public void A_batch_that_never_comes_holds_the_later_ones_only_for_the_gap_wait()
    {
        var sender = Guid.NewGuid();
        Batch(sender, 2);
        Batch(sender, 3);
        _time.Advance(NodeObserver.GapWait - TimeSpan.FromMilliseconds(1));
        _receiver.Sweep();
        Assert.Empty(_handed);

        _time.Advance(TimeSpan.FromMilliseconds(1));
        _receiver.Sweep();
        Assert.Equal([2, 3], HandedTo(10));

        // The missing batch, come after all, is not handed on behind the later ones; the next is handed on at once.
        Batch(sender, 1);
        Batch(sender, 4);
        Assert.Equal([2, 3, 4], HandedTo(10));
    }

    [Fact]
    public void A_gap_in_one_senders_batches_does_not_hold_another_sender_back()
    {
        var (held, other) = (Guid.NewGuid(), Guid.NewGuid());
        Batch(held, 2);
        Batch(other, 1);
        Batch(other, 2);
        Assert.Equal([1, 2], HandedTo(10));

        Batch(held, 1);
        Assert.Equal([1, 2, 1, 2], HandedTo(10));
    }

    [Fact]
    public void Batches_handed_in_side_by_side_from_many_threads_reach_each_peer_once_and_in_order()
    {
        // The node takes other nodes' calls side by side: batches of one sender may be handed in by several threads at once.
        const int senders = 4, batches = 5000;
        var got = Enumerable.Range(0, senders).Select(_ => new List<int>()).ToArray();
        var receiver = new NodeObserver((peer, frame) =>
        {
            var list = got[peer];
            lock (list) list.Add(BitConverter.ToInt32(frame));
        }, _time);
        var ids = Enumerable.Range(0, senders).Select(_ => Guid.NewGuid()).ToArray();
        // Out of order by a little, as calls taken side by side are: shuffled within windows of 64 numbers, handed out in order.
        var random = new Random(20);
        var calls = new List<(int Sender, int Number)>();
        for (var start = 1; start <= batches; start += 64)
        {
            var window = (from s in Enumerable.Range(0, senders) from n in Enumerable.Range(start, Math.Min(64, batches - start + 1)) select (s, n)).ToArray();
            random.Shuffle(window);
            calls.AddRange(window);
        }

        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(calls, loadBalance: true), new ParallelOptions { MaxDegreeOfParallelism = 8 }, c =>
            receiver.Deliver(ids[c.Sender], c.Number, [c.Sender], [BitConverter.GetBytes(c.Number)]));

        // Each frame once, none behind a later one, the last one there. (A thread held up for more than the receiver's
        // bound of waiting batches gets its batch given up on, so a frame may be missing: its peer would rejoin.)
        foreach (var list in got)
        {
            Assert.All(list.Zip(list.Skip(1)), pair => Assert.True(pair.First < pair.Second, $"{pair.Second} after {pair.First}"));
            Assert.Equal(batches, list[^1]);
        }
    }
}
