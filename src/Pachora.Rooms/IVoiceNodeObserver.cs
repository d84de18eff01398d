namespace Pachora.Rooms;

/// <summary>
/// A room node's receiver of voice: frames spoken on other nodes, sent once per node for all of its members of the
/// channel, and the channels' membership as it changes.
/// </summary>
[Alias("Pachora.Rooms.IVoiceNodeObserver")]
public interface IVoiceNodeObserver : IGrainObserver
{
    /// <summary>
    /// A relayed frame (already encoded for hearers) spoken by <paramref name="actor"/> in the channel of the room key
    /// <paramref name="channel"/>, for every member of it on this node. Voice frames carry their own sequence numbers:
    /// the hearers' jitter buffers put frames that overtook each other back in order.
    /// </summary>
    [OneWay, Alias("Relay")]
    Task Relay(string channel, int actor, byte[] frame);

    /// <summary>The channel's membership after a change on another node.</summary>
    [OneWay, Alias("Changed")]
    Task Changed(string channel, VoiceRoster roster);
}
