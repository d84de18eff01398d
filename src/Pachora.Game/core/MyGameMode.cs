namespace Pachora.Game.Core;

/// <summary>The rule mode: how many pawns of a seat must reach home (4, 1 or 2).</summary>
public enum MyGameMode : int
{
    Classic = 0,
    Quick = 1,
    Master = 2,
}
