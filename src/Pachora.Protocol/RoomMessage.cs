namespace Pachora.Protocol;

/// <summary>A message of a room to one of its actors, numbered in the order the actor receives them (1 first, after each join).</summary>
public abstract record RoomMessage(long Seq) : ServerMessage;
