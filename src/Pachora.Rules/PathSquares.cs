using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>The square of every seat's path entries, seat × 57 + entry; held inside the match.</summary>
[InlineArray(Match.MaxSeats * BoardTopology.PathLength)]
internal struct PathSquares
{
    private byte first;
}
