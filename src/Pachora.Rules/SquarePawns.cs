using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>Per square, bit p set while pawn p stands there; held inside the match.</summary>
[InlineArray(BoardTopology.SquareCount)]
internal struct SquarePawns
{
    private ushort first;
}
