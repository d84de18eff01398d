namespace Pachora.Rules;

/// <summary>One seat of the match: where it sits, who plays it, how it stands, and its dice's counters.</summary>
public struct SeatState
{
    /// <summary>The board corner (0..3) whose path the seat's pawns follow.</summary>
    public byte Corner;

    /// <summary>The pawns' colour (0..3), kept for the picture and for saved games; the rules never read it.</summary>
    public byte Colour;

    public SeatKind Kind;

    /// <summary>The seat left the match (or was put out by its last time-out) before finishing.</summary>
    public bool Left;

    /// <summary>The seat brought its required pawns home.</summary>
    public bool Finished;

    /// <summary>The seat has captured a pawn in this match.</summary>
    public bool CanEnterHome;

    /// <summary>The seat's pawns on its home square.</summary>
    public byte FinishedPawns;

    /// <summary>Missed-turn tokens left.</summary>
    public byte Tokens;

    /// <summary>The seat's place, 1 for the winner; 0 while undecided.</summary>
    public byte Place;

    /// <summary>The seat's dice: rolls since its last six.</summary>
    public int DiceIndex;

    /// <summary>The seat's dice: the roll count at which a six is forced.</summary>
    public int NextSix;

    /// <summary>The seat's dice: sixes in a row.</summary>
    public int SixRun;

    /// <summary>The seat still plays: it has neither finished nor left.</summary>
    public readonly bool Active => !Left && !Finished;
}
