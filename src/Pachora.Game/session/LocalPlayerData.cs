namespace Pachora.Game.Session;

/// <summary>One board slot of a saved game: its four pawns' path positions (-1 in the yard) and their seat.</summary>
public sealed class LocalPlayerData
{
    public int[] dicePos = new int[4];
    public int playerIndex;
}
