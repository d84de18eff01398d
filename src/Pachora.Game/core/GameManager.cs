using Pachora.Engine;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;

namespace Pachora.Game.Core;

/// <summary>
/// The game state that outlives scenes: the menu writes the chosen type, mode, fee and colour, matchmaking the
/// opponents and the first seat, and the game scene keeps the running game's seats and turn flags here.
/// One instance per world, so devices side by side in one process never share it.
/// </summary>
public sealed class GameManager
{
    /// <summary>Opponent positions of a room: at most four seats, the local player's not counted.</summary>
    public const int OpponentSlots = 3;

    public MyGameType type = MyGameType.TwoPlayer;

    public MyGameMode mode = MyGameMode.Classic;

    /// <summary>Number of seats: 2, or 4 for a four-player game.</summary>
    public int requiredPlayers = 2;

    /// <summary>The entry fee in coins; the menu sets it before any game, 0 for games on this device.</summary>
    public int payoutCoins = 15000000;

    /// <summary>Turn time in seconds.</summary>
    public float playerTime = 20f;

    /// <summary>True for the two kinds of game played on this device alone.</summary>
    public bool isLocalMultiplayer;

    /// <summary>True when the seats that are not local are bots.</summary>
    public bool isPlayingWithComputer;

    public bool offlineMode;

    /// <summary>The table chosen in the menu's table list.</summary>
    public int tableNumber;

    /// <summary>True while the player is choosing a table to invite a friend to.</summary>
    public bool inviteFriendActivated;

    /// <summary>Colour index 0..3 chosen in the menu; it turns the board at game start.</summary>
    public int isColorSelected;

    public MyPawnColor pawnColor = MyPawnColor.Blue;

    /// <summary>Seat index that rolls first.</summary>
    public int firstPlayerInGame;

    /// <summary>The running game's seats in seat order, the same order on every device of a room.</summary>
    public List<PlayerObject>? playerObjects;

    public PlayerObject? currentPlayer;

    public int myPlayerIndex;

    /// <summary>Ids of the other seats; a null entry is a free seat.</summary>
    public List<string?> opponentsIDs = NewSlots<string>();

    public List<string?> opponentsNames = NewSlots<string>();

    public List<Sprite?> opponentsAvatars = NewSlots<Sprite>();

    public string? nameMy;

    public Sprite? avatarMy;

    /// <summary>The Facebook picture of a Facebook sign-up.</summary>
    public Sprite? facebookAvatar;

    public string avatarIndex = "0";

    /// <summary>Players seated while matching, the local player included.</summary>
    public int currentPlayersCount;

    /// <summary>This device created the room, or started a computer game.</summary>
    public bool roomOwner;

    public string? privateRoomID;

    public bool JoinedByID;

    public TournamentData _TournamentData = new();

    /// <summary>The picture of the single opponent of a two-player room; cleared on every room join.</summary>
    public Sprite? avatarOpponent;

    /// <summary>A player left the room since the game began.</summary>
    public bool opponentDisconnected;

    /// <summary>The chat-service invitation being answered; emptied when a player leaves the room.</summary>
    public string invitationID = "";

    /// <summary>A player is logged in on this device.</summary>
    public bool logged;

    /// <summary>
    /// The room referee's start of the online game: its seat ids in seat order and its first seat, which the game
    /// scene's seats follow, and the hash of its dice seed. Null until the room starts a game.
    /// </summary>
    public RoomGameStart? roomGameStart;

    /// <summary>The room referee's end of the online game: places and the seed; null until then.</summary>
    public RoomGameEnd? roomGameEnd;

    public bool isMyTurn;

    /// <summary>The local player has started a move with the current roll.</summary>
    public bool diceShot;

    public bool stopTimer;

    /// <summary>Rule switch: a seat must capture before it may enter its home stretch.</summary>
    public bool needToKillOpponentToEnterHome;

    /// <summary>The running game's board controller; it registers itself when the game scene loads.</summary>
    public IMiniGame? miniGame;

    /// <summary>The matchmaking manager, once it has started.</summary>
    public Component? playfabManager;

    /// <summary>The main menu's controller while the menu is shown; each menu registers itself.</summary>
    public Component? initMenuScript;

    /// <summary>The match-making screen while it is shown.</summary>
    public Component? controlAvatars;

    /// <summary>The header of the match-making screen, which opens it for a search.</summary>
    public SetMyData? matchPlayerObject;

    /// <summary>The low-balance dialog of the menu.</summary>
    public Node? dialog;

    public object? chatClient;

    // ---- Chat service, invitations and friends ----

    /// <summary>The friends' online statuses as the chat service told them: [user id, status in decimal], one per user.</summary>
    public List<string[]> friendsStatuses = [];

    /// <summary>The node holding the <c>InvitationListener</c> of the menu.</summary>
    public Node? invitationDialog;

    /// <summary>The friends window while it is shown.</summary>
    public Component? facebookFriendsMenu;

    /// <summary>The game scene's small player menu and its add-friend button.</summary>
    public Node? smallMenu;

    public Node? friendButtonMenu;

    /// <summary>The accounts the player blocked, as the game server keeps them: their in-game chat is not shown.</summary>
    public HashSet<string> blockedPlayers = new(StringComparer.Ordinal);

    public MyPlayerData myPlayerData = new();

    /// <summary>The scene loaded as the game; matchmaking sets "GameScene" before loading it.</summary>
    public string GameScene = "SoccerScene";

    public bool gameSceneStarted;

    /// <summary>
    /// The seed of the next game's roll source when it is chosen from outside (the simulator, a replay, a room);
    /// otherwise the game scene draws one. Used once.
    /// </summary>
    public ulong? matchSeed;

    /// <summary>The running world's game state, made on first use.</summary>
    public static GameManager Instance => World.Current.Singleton(() => new GameManager());

    /// <summary>
    /// Back to a fresh game on account switch, on the way from a game to the menu, and when a room is left outside
    /// the game scene. The chosen mode, fee and turn time stay, as the menu set them.
    /// </summary>
    public void resetAllData()
    {
        _TournamentData = new TournamentData();
        type = MyGameType.TwoPlayer;
        requiredPlayers = 2;
        gameSceneStarted = false;
        avatarIndex = "0";
        // New lists, not cleared ones: a screen that still holds the old lists keeps what it showed.
        opponentsIDs = NewSlots<string>();
        opponentsAvatars = NewSlots<Sprite>();
        opponentsNames = NewSlots<string>();
        currentPlayersCount = 0;
        offlineMode = false;
        isLocalMultiplayer = false;
        isPlayingWithComputer = false;
        stopTimer = false;
        isColorSelected = 0;
        pawnColor = MyPawnColor.Blue;
        matchSeed = null;
        roomGameStart = null;
        roomGameEnd = null;
        avatarOpponent = null;
        opponentDisconnected = false;
    }

    public void resetTurnVariables()
    {
        stopTimer = false;
    }

    private static List<T?> NewSlots<T>() where T : class => [.. new T?[OpponentSlots]];
}
