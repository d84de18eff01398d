namespace Pachora.Rules;

/// <summary>One pawn: its path entry, its joint, and when it arrived on its square.</summary>
public struct PawnState
{
    /// <summary>The path entry, 0..56; -1 in the yard.</summary>
    public sbyte Position;

    /// <summary>The pawn it forms a joint with, or -1.</summary>
    public sbyte Partner;

    /// <summary>The pawn completed its joint by arriving.</summary>
    public bool Main;

    /// <summary>The square it stands on, or 255 in the yard; follows from its corner and position.</summary>
    public byte Square;

    /// <summary>Grows with every arrival on a square: the pawns of a square in this order are its order of arrival.</summary>
    public int Arrival;

    public readonly bool InYard => Position < 0;

    public readonly bool InJoint => Partner >= 0;
}
