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
}
