namespace Pachora.Rooms;

/// <summary>
/// A room node's receiver of frames for the connections it holds, used by rooms and lobbies on other nodes. A room on
/// the node of its connections sends to them directly, without this hop.
/// </summary>
[Alias("Pachora.Rooms.INodeObserver")]
public interface INodeObserver : IGrainObserver
{
    /// <summary>Frames in the order the room made them; <paramref name="peers"/>[i] receives <paramref name="frames"/>[i].</summary>
    [OneWay, Alias("Deliver")]
    Task Deliver(long[] peers, byte[][] frames);
}
