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

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        var gm = Gm;
        gm.nameMy = API.Instance.playerData?.username is { Length: > 0 } name ? name : "You";
        gm.initMenuScript = this;
        playFabManager ??= World.Find("PlayFabManager", includeInactive: true)?.GetComponent<PlayFabManager>();
    }

    /// <summary>0 for two players, 1 for four; anything else changes nothing.</summary>
    public void SetNoOfPlayers(int index)
    {
        if (index == 0) Gm.type = MyGameType.TwoPlayer;
        else if (index == 1) Gm.type = MyGameType.FourPlayer;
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
    }

    /// <summary>The colour choice 0..3 that turns the board at the start of a game; anything else changes nothing.</summary>
    public void SetColor(int index)
    {
        if (index is >= 0 and <= 3) Gm.isColorSelected = index;
    }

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
