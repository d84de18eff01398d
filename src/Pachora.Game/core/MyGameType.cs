namespace Pachora.Game.Core;

/// <summary>The game type chosen in the menu.</summary>
public enum MyGameType : int
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}
