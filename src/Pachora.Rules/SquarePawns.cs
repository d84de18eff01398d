using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>Per square, bit p set while pawn p stands there; 128 rather than 76 so that a mask keeps an index inside; held inside the match.</summary>
[InlineArray(Length)]
internal struct SquarePawns
{
    public const int Length = 128;

    private ushort first;
}
