using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>The seats of a match, held inside the match rather than in an array of their own.</summary>
[InlineArray(Match.MaxSeats)]
internal struct SeatStates
{
    private SeatState first;
}
