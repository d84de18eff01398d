using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>A message for one connection.</summary>
public readonly record struct Delivery(long Peer, ServerMessage Message);
