/*
 * Numbers the pawn colours 0 to 3; GameManager resets to Blue.
 */
namespace Pachora.Game.Core;

public enum MyPawnColor : int
{
    Blue = 0,
    Red = 1,
    Green = 2,
    Yellow = 3,
}
