namespace Pachora.Rules;

/// <summary>The rule mode: how many pawns a seat brings home to finish, and whether joints form.</summary>
public enum MatchMode : byte
{
    /// <summary>All four pawns home; only a lone pawn of a colour can be captured.</summary>
    Classic = 0,

    /// <summary>One pawn home.</summary>
    Quick = 1,

    /// <summary>Two pawns home; two pawns of a colour on an ordinary square form a joint; every opposing pawn is captured.</summary>
    Master = 2,
}
