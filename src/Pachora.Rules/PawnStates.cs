using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>The pawns of a match, seat × 4 + pawn, held inside the match rather than in an array of their own.</summary>
[InlineArray(Match.MaxPawns)]
internal struct PawnStates
{
    private PawnState first;
}
