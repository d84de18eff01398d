namespace Pachora.Game.Session;

/// <summary>One saved pass-and-play game, written as compact JSON with its fields in this order.</summary>
public sealed class GameData
{
    public string Date = "";
    public string Time = "";
    public string Day = "";
    public int numberofPlayers;
    public int currentPlayer;
    public bool isDiceRolled;
    public int diceNumber;
    public List<LocalPlayerData> _PD_List = [];
}
