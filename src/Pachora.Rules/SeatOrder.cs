using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>Seat numbers in finishing order; held inside the match.</summary>
[InlineArray(Match.MaxSeats)]
internal struct SeatOrder
{
    private sbyte first;
}
