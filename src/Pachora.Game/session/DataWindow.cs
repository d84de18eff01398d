using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;

namespace Pachora.Game.Session;

/// <summary>One row of the saved-games list: when the game was saved, how many played, resume and delete.</summary>
public sealed class DataWindow : Component
{
    public Text? UpperObj;
    public Text? InfoObj;
    public string key = "";
    public int noOfPlayer = 2;
    public AllSavedGames? _CallingObj;

    /// <summary>Fills the row for the game saved under <paramref name="gameKey"/>.</summary>
    public void Data(string gameKey, AllSavedGames list)
    {
        key = gameKey;
        _CallingObj = list;
        var shown = gameKey.Length > 0 ? gameKey[..^1] : gameKey;
        if (UpperObj != null) UpperObj.Content = shown;
        if (InfoObj != null) InfoObj.Content = "Date :- " + shown + " Game Type - " + noOfPlayer + " Players";
    }

    public void RemoveKey() => _CallingObj?.RemoveData(key, this);

    /// <summary>Resumes the game: the next game scene restores it at the end of its set-up.</summary>
    public void PlaySavedGame()
    {
        World.Preferences.SetString(StaticStrings.PlaySavedGame, key);
        var gm = GameManager.Instance;
        // The game resumes with its own mode and colours, whatever the menu shows now.
        if (SavedGames.Read(World).TryGetValue(key, out var json) && SavedGames.Parse(World, key, json) is { } data)
        {
            if (data.mode is { } mode) gm.mode = (MyGameMode)mode;
            if (data.colour is { } colour)
            {
                gm.isColorSelected = colour;
            }
        }
        gm.requiredPlayers = noOfPlayer;
        gm.type = noOfPlayer != 2 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        if (gm.playfabManager is PlayFabManager manager) manager.PlayOfflineWithReal();
        else World.Log.Error("PlaySavedGame: no matchmaking manager to start the game with.");
    }
}
