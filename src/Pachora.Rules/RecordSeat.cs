namespace Pachora.Rules;

/// <summary>A seat of a recorded game: its id in the room and who played it.</summary>
public sealed record RecordSeat(string Id, SeatKind Kind);
