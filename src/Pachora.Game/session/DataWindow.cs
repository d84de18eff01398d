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

    /// <summary>When the game was saved, as the row says it.</summary>
    public string SavedAt { get; private set; } = "";

    /// <summary>
    /// Fills the row for the game saved under <paramref name="gameKey"/>: when it was saved (the record's date and
    /// time, said once), then its mode and its players by name where the record keeps them.
    /// </summary>
    public void Data(string gameKey, AllSavedGames list, GameData? record = null)
    {
        key = gameKey;
        _CallingObj = list;
        SavedAt = record != null ? (record.Date + " " + record.Time).Trim() : gameKey.Length > 0 ? gameKey[..^1] : gameKey;
        if (UpperObj != null) UpperObj.Content = SavedAt;
        var players = noOfPlayer + " players";
        if (record?.names is { Count: > 0 } names) players += ": " + string.Join(", ", names);
        if (InfoObj != null) InfoObj.Content = record?.mode is { } mode ? SavedGames.ModeName(mode) + " \u00B7 " + players : players;
    }

    /// <summary>The row's delete button: the list asks before the game is deleted.</summary>
    public void RemoveKey() => _CallingObj?.AskToRemove(key, this);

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
