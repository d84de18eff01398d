namespace Pachora.Rules;

/// <summary>What a roll decided: its value, the pawns that may move, and whether the turn is already over.</summary>
public readonly record struct RollResult(
    int Seat,
    int Value,
    int MovableMask,
    int AutoPawn,
    bool ThirdSix,
    MatchPhase Phase)
{
    /// <summary>How many pawns may move.</summary>
    public int MovableCount => System.Numerics.BitOperations.PopCount((uint)MovableMask);

    /// <summary>Pawn k (0..3) of the seat may move.</summary>
    public bool CanMove(int pawn) => (MovableMask & (1 << pawn)) != 0;
}
