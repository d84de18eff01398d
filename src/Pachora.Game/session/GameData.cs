namespace Pachora.Game.Session;

/// <summary>
/// One saved pass-and-play game, written as compact JSON with its fields in this order. Records written before the
/// mode, colour, finishing order, names and tokens were kept have none of them and resume as the menu stands.
/// </summary>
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

    /// <summary>The rule mode (<c>MyGameMode</c>); null in older records.</summary>
    public int? mode;

    /// <summary>The colour chosen in the menu, 0 to 3, which turns the board; null in older records.</summary>
    public int? colour;

    /// <summary>The seats that had finished, in finishing order; null in older records.</summary>
    public List<int>? finished;

    /// <summary>The seats' names in seat order, for the saved-games list; null in older records.</summary>
    public List<string>? names;

    /// <summary>The missed-turn tokens each seat had left, in seat order (0: out of time); null in older records.</summary>
    public List<int>? tokens;
}
