namespace Pachora.Protocol;

/// <summary>A player left the room, or (inactive) lost or gave up its connection and may come back within the time to live.</summary>
public sealed record ActorLeft(long Seq, int Actor, bool Inactive) : RoomMessage(Seq);
