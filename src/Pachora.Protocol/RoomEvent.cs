namespace Pachora.Protocol;

/// <summary>An event of the room; the sender is an actor number, or 0 for the room itself (its bots, its time-outs).</summary>
public sealed record RoomEvent(long Seq, byte Code, int Sender, object? Content) : RoomMessage(Seq);
