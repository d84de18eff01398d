namespace Pachora.Rules;

/// <summary>A seat as the match starts: its board corner, its colour and who plays it.</summary>
public readonly record struct SeatSetup(int Corner, int Colour, SeatKind Kind);
