using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>The square of every seat's path entries, a row of 64 a seat (entry 0 to 56 of it used); held inside the match.</summary>
[InlineArray(Length)]
internal struct PathSquares
{
    public const int RowBits = 6;
    public const int Length = Match.MaxSeats << RowBits;

    private byte first;
}
