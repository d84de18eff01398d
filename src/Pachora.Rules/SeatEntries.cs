using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>
/// Per seat, its four pawns' path entries plus one in the bytes of a word (pawn k in byte k, 0 in the yard), so that
/// a rule can weigh all four at once; held inside the match.
/// </summary>
[InlineArray(Match.MaxSeats)]
internal struct SeatEntries
{
    private uint first;
}
