namespace Pachora.Rules;

/// <summary>What a time-out of the seat holding the turn cost it.</summary>
public readonly record struct TimeOutResult(int Seat, bool TokenTaken, int TokensLeft, bool LastChance, bool SeatOut, bool GameOver);
