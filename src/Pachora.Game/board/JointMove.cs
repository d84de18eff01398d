using Pachora.Rules;

namespace Pachora.Game.Board;

/// <summary>
/// The two pawns of a joint walking together. Their arrival rules run once, when the second of them lands, so
/// captures, home counting and the turn are settled exactly once for the move.
/// </summary>
internal sealed class JointMove(LudoPawnController main, LudoPawnController other, MoveResult result)
{
    public LudoPawnController Main { get; } = main;

    public LudoPawnController Other { get; } = other;

    /// <summary>What the match decided for the move.</summary>
    public MoveResult Result { get; } = result;

    public int Arrived { get; set; }
}
