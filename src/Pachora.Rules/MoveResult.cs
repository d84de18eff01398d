namespace Pachora.Rules;

/// <summary>
/// Everything a move decided, at the moment it was made: the walk, the pawns captured, the joint made or dissolved,
/// arrival home, another roll, the seat finishing and its place, the end of the match. Pawns are numbered
/// seat × 4 + pawn.
/// </summary>
public readonly record struct MoveResult(
    int Turn,
    int Seat,
    int Pawn,
    int Partner,
    int From,
    int To,
    int CapturedMask,
    int JointWith,
    bool JointDissolved,
    bool ReachedHome,
    bool ExtraRoll,
    bool SeatFinished,
    int Place,
    bool GameOver)
{
    /// <summary>Squares walked (1 from the yard onto the start square).</summary>
    public int Hops => From < 0 ? 1 : To - From;

    public bool FromYard => From < 0;

    public bool Captured => CapturedMask != 0;

    public int CaptureCount => System.Numerics.BitOperations.PopCount((uint)CapturedMask);

    public bool IsCaptured(int pawn) => (CapturedMask & (1 << pawn)) != 0;
}
