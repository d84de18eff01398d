using Pachora.Engine;
using Pachora.Game.Board;

namespace Pachora.Game.Scenes;

/// <summary>What the board builder made, for the builder of the seats to wire into the turn manager.</summary>
public sealed class BoardParts
{
    /// <summary>The node the board and everything on it hangs from, centred on the canvas.</summary>
    public required Node BoardRoot { get; init; }

    /// <summary>The board picture ("ludoBoard"); it alone turns with the colour choice.</summary>
    public required Node LudoBoard { get; init; }

    /// <summary>The board controller's node ("GameSpecific").</summary>
    public required Node GameSpecific { get; init; }

    public required LudoGameController Controller { get; init; }

    /// <summary>The 76 squares, by sibling index.</summary>
    public required LudoPathObjectController[] Squares { get; init; }

    /// <summary>Each board slot's four pawns, in pawn order.</summary>
    public required Node[][] Pawns { get; init; }

    /// <summary>Each board slot's images that take the slot's colour sprite at game start.</summary>
    public required Image[][] PawnColorImages { get; init; }

    /// <summary>Each slot's lock over its home stretch, hidden once the seat has captured.</summary>
    public required Node[] HomeLocks { get; init; }

    /// <summary>Each slot's corner highlight, shown while the slot's seat holds the turn.</summary>
    public required Node[] CornerHighlights { get; init; }
}
