namespace Pachora.Game.Core;

/// <summary>Codes of the room messages that mirror a person's rolls and moves on the other devices.</summary>
public enum EnumGame : int
{
    DiceRoll = 50,
    PawnMove = 51,
    PawnRemove = 52,
    TurnLost = 53,
}
