namespace Pachora.Rooms;

/// <summary>Where a connection lives: its id, the node that holds its socket, and that node's receiver of frames.</summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.PeerAddress")]
public sealed record PeerAddress([property: Id(0)] long Peer, [property: Id(1)] Guid Node, [property: Id(2)] INodeObserver Receiver);
