using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Server;

namespace Pachora.Game.Menu;

/// <summary>
/// The main menu's controller: the player count, mode and colour chosen on the menu go into the game state, and
/// the two games on this device start from here. The rest of the menu (wallet, profile, rewards) comes later.
/// </summary>
public sealed class InitMenuScript : Component
{
    // The device's game state lives as long as the device, so it is looked up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    /// <summary>The matchmaking manager the games start through; the scene hands it over, else it is looked up.</summary>
    public PlayFabManager? playFabManager;

    // The last choices, kept so that the menu shows them again after a game (which resets the game state) and at
    // the next start.
    public const string LastPlayersKey = "lastPlayers";
    public const string LastModeKey = "lastMode";
    public const string LastColourKey = "lastColour";

    /// <summary>Puts the last choices the preferences keep into the game state, before the menu shows them.</summary>
    public static void RestoreChoices(World world, GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(gm);
        var prefs = world.Preferences;
        if (prefs.HasKey(LastPlayersKey)) gm.type = prefs.GetInt(LastPlayersKey, 0) == 1 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        if (prefs.HasKey(LastModeKey))
            gm.mode = prefs.GetInt(LastModeKey, 0) switch { 1 => MyGameMode.Quick, 2 => MyGameMode.Master, _ => MyGameMode.Classic };
        if (prefs.HasKey(LastColourKey)) gm.isColorSelected = Math.Clamp(prefs.GetInt(LastColourKey, 0), 0, 3);
    }

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        var gm = Gm;
        gm.nameMy = API.Instance.playerData?.username is { Length: > 0 } name ? name : "You";
        gm.initMenuScript = this;
        playFabManager ??= World.Find("PlayFabManager", includeInactive: true)?.GetComponent<PlayFabManager>();
        // The balance as the server has it now; a failed refresh keeps the last one and says so.
        if (API.Instance.playerData is { id.Length: > 0 }) _ = API.Instance.UpdateBal();
    }

    /// <summary>0 for two players, 1 for four; anything else changes nothing.</summary>
    public void SetNoOfPlayers(int index)
    {
        if (index == 0) Gm.type = MyGameType.TwoPlayer;
        else if (index == 1) Gm.type = MyGameType.FourPlayer;
        else return;
        World.Preferences.SetInt(LastPlayersKey, index);
    }

    /// <summary>0 Classic, 1 Quick, 2 Master; anything else changes nothing.</summary>
    public void SetMode(int index)
    {
        Gm.mode = index switch
        {
            0 => MyGameMode.Classic,
            1 => MyGameMode.Quick,
            2 => MyGameMode.Master,
            _ => Gm.mode,
        };
        if (index is >= 0 and <= 2) World.Preferences.SetInt(LastModeKey, index);
    }

    /// <summary>The colour choice 0..3 that turns the board at the start of a game; anything else changes nothing.</summary>
    public void SetColor(int index)
    {
        if (index is not (>= 0 and <= 3)) return;
        Gm.isColorSelected = index;
        World.Preferences.SetInt(LastColourKey, index);
    }

    /// <summary>The configuration screen of an online game.</summary>
    public Node? GameConfigurationScreen;

    /// <summary>Shows the configuration screen for the game type chosen; <paramref name="index"/> is not used.</summary>
    public void ShowGameConfiguration(int index) => GameConfigurationScreen?.SetActive(true);

    /// <summary>A game against the computer.</summary>
    public void playOffline()
    {
        var gm = Gm;
        gm.offlineMode = true;
        gm.roomOwner = true;
        Manager()?.PlayofflineMode();
    }

    /// <summary>A pass-and-play game of people at this device.</summary>
    public void PlayLocalPlayer() => Manager()?.PlayOfflineWithReal();

    private PlayFabManager? Manager()
    {
        if (playFabManager == null) World.Log.Error("The menu has no matchmaking manager; no game can start.");
        return playFabManager;
    }
}
