namespace Pachora.Rooms;

/// <summary>
/// A room node's receiver of frames for the connections it holds, used by rooms and lobbies on other nodes. A room on
/// the node of its connections sends to them directly, without this hop.
/// </summary>
[Alias("Pachora.Rooms.INodeObserver")]
public interface INodeObserver : IGrainObserver
{
    /// <summary>
    /// One step's frames from one sender (a grain activation): <paramref name="peers"/>[i] receives
    /// <paramref name="frames"/>[i]. <paramref name="number"/> counts the sender's batches to this node from 1, so
    /// batches that arrive out of order are still handed on in order. Interleaved: an observer's calls otherwise run
    /// one at a time, so every room of every other node would queue behind one another here; the receiver keeps each
    /// sender's order itself.
    /// </summary>
    [OneWay, AlwaysInterleave, Alias("Deliver")]
    Task Deliver(Guid sender, long number, long[] peers, byte[][] frames);
}
