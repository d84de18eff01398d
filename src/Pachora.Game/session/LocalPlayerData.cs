namespace Pachora.Game.Session;

/// <summary>One board slot of a saved game: its four pawns' path positions (-1 in the yard), their seat and its joints.</summary>
public sealed class LocalPlayerData
{
    public int[] dicePos = new int[4];
    public int playerIndex;

    /// <summary>The slot's joints as [main pawn, other pawn]; null when it has none.</summary>
    public List<int[]>? joints;
}
