namespace Pachora.Game.Board;

/// <summary>
/// The pawns captured by one arrival. The capturer's extra roll is enabled once, when the last of them is back in
/// its yard, so two captures never give two rolls and no roll starts while a captured pawn is still walking.
/// </summary>
internal sealed class CaptureBatch(bool handlesTurn, int turn)
{
    /// <summary>The turn of the capturing move; the extra roll belongs to it alone.</summary>
    public int Turn { get; } = turn;

    /// <summary>This device plays the capturer's turn, so it enables the extra roll.</summary>
    public bool HandlesTurn { get; } = handlesTurn;

    public int Walking { get; set; }
}
