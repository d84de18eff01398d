using System.Collections;
using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Game.Session;

/// <summary>
/// The game scene's controller: it builds and orders the seats, gives each a board corner, passes the turn between
/// the local player, remote players and bots, and ends the game with places. It is the only place the turn moves.
/// </summary>
public sealed class GameGUIController : Component, ITurnManager
{
    // The device's game state lives as long as the device, so it is looked up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    public const string MenuSceneName = SceneNames.MenuScene;
    public const string ChatOpenText = "X";
    public const string ChatClosedText = "CHAT";
    public const string YourTurnText = "Your turn";

    /// <summary>Seconds the start banner is shown, then hidden, three times over.</summary>
    public const float BannerBlink = 0.2f;

    public const int BannerBlinks = 3;

    /// <summary>
    /// Every device of a room must put the seats in the same order, so ids are compared by one fixed culture's
    /// rules, never by the device's own culture.
    /// </summary>
    private static readonly CompareInfo SeatIdCollation = CultureInfo.GetCultureInfo("en-US").CompareInfo;

    private static readonly Color Ink = Color.FromHex("#263238");

    // Each seat's colour, as its pawns show it.
    private readonly List<Color> seatColours = [];

    // The time scale the game ran at before a window covered the board.
    private float scaleUnderCover = 1f;
    private bool covered;

    // The running game, per scene.
    public List<PlayerObject> playerObjects = [];
    public List<string> PlayersIDs = [];
    public List<string> names = [];
    public List<Sprite?> avatars = [];
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    public int ActivePlayersInRoom;
    public string? CurrentPlayerID;
    public List<PlayerObject> playersFinished = [];
    public bool iFinished;
    public bool FinishWindowActive;
    public int firstPlacePrize;
    public int secondPlacePrize;
    public int commission;
    public List<(string Name, string Stamp)> CacheData = [];
    public bool checkPlayerObjects;
    public bool isgameOverManually;
    public bool SecondPlayerOnDiagonal = true;
    public Sprite[] emojiSprites = [];

    // Per board slot, slot 0 being the local player's corner.
    public PawnsHolder?[] PlayersPawns = new PawnsHolder?[4];
    public Node?[] PlayersDices = new Node?[4];
    public Node?[] PlayersLocalMultiDices = new Node?[4];
    public Node?[] CompMultiDices = new Node?[2];
    public Node?[] HomeLockObjects = new Node?[4];
    public Node?[] PlayersTimers = new Node?[4];
    public Node?[] PlayersChatBubbles = new Node?[4];
    public Node?[] PlayersChatBubblesText = new Node?[4];
    public Node?[] PlayersChatBubblesImage = new Node?[4];

    // The avatar widget sets; ActivePlayers is the one in use, indexed by the step of the slot assignment.
    public Node?[] Players = new Node?[4];
    public Node?[] LocalPlayers = new Node?[4];
    public Node?[] ComputerWithOnePlayers = new Node?[2];
    public Node?[] ActivePlayers = [];

    public PawnsHolder?[] playersPawnsColors = new PawnsHolder?[4];
    public Sprite?[] PawnColorsSprite = new Sprite?[4];

    public Node? PlayerManager;
    public Node? LocalPlayerManager;
    public Node? ComputerManager;
    public Node?[] AllCompManager = new Node?[3];
    public Node? ludoBoard;
    public Node? StartObj;
    public Text? _ModeText;
    public Node? PrizeTopBar;
    public Node? firstPrizeObject;
    public Text? firstPrizeText;
    public Text? secondPrizeText;
    public Node? GameFinishWindow;
    public Node? PlayerInfoWindow;
    public Node? ChatWindow;
    public Node? ChatButton;
    public Node? invitiationDialog;
    public Node? SavingWindow;

    /// <summary>Asks before a game against the computer is given up.</summary>
    public Node? LeaveDialog;

    /// <summary>Dims the table under the help and player panels; a tap on it closes them.</summary>
    public Node? DialogShade;

    public Node? TIPObject;

    /// <summary>Says whose turn it is, above the board.</summary>
    public TurnStatus? turnStatus;
    public AudioSource? WinSound;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;

    AudioSource? ITurnManager.MyTurnSound => myTurnSource;

    private bool Online => Gm.payoutCoins > 0;

    private bool ComputerTwoPlayerGame
    {
        get
        {
            var gm = Gm;
            return gm.isLocalMultiplayer && gm.isPlayingWithComputer && gm.requiredPlayers == 2;
        }
    }

    private bool ComputerGame
    {
        get
        {
            var gm = Gm;
            return gm.isLocalMultiplayer && gm.isPlayingWithComputer;
        }
    }

    private bool PassAndPlay
    {
        get
        {
            var gm = Gm;
            return gm.isLocalMultiplayer && !gm.isPlayingWithComputer;
        }
    }

    /// <summary>
    /// The local seat has been placed. On this device alone <see cref="iFinished"/> cannot tell: it is set when the game
    /// is down to one seat, whoever finished, so that no later finish is placed.
    /// </summary>
    private bool LocalPlayerFinished =>
        myIndex >= 0 && myIndex < playerObjects.Count && playersFinished.Contains(playerObjects[myIndex]);

    protected override void Start()
    {
        var gm = Gm;
        var k = gm.isColorSelected;
        if (k is < 0 or > 3) throw new InvalidOperationException($"The colour choice must be 0 to 3, not {k}.");
        if (_ModeText != null)
            _ModeText.Content = gm.mode switch
            {
                MyGameMode.Quick => "1 Goti",
                MyGameMode.Master => "2 Goti",
                _ => "Classic",
            };

        PlayerManager?.SetActive(false);
        LocalPlayerManager?.SetActive(false);
        ComputerManager?.SetActive(false);

        for (var i = 0; i < 4; i++)
        {
            var sprite = PawnColorsSprite[((i - k) % 4 + 4) % 4];
            foreach (var node in playersPawnsColors[i]?.objectsArray ?? [])
                if (node?.GetComponent<Image>() is { } image) image.Sprite = sprite;
        }
        if (k > 0)
        {
            if (AllCompManager[k - 1] is { } layout) ComputerManager = layout;
            // Turning the picture clockwise on screen by a quarter per step brings the chosen colour to slot 0.
            if (ludoBoard != null) ludoBoard.LocalRotation = 90f * k;
        }
        // A game on this device knows its seats already: the empty corners' pawns are not shown while the banner
        // blinks, only to vanish when the seats are dealt.
        if (!Online && gm.opponentsIDs.Count(o => !string.IsNullOrEmpty(o)) == 1)
            foreach (var slot in EmptySlotsOfTwo()) HidePawns(slot);

        // Games on this device have no prize and keep a commission of 0; an online game reads the server's while
        // the banner blinks.
        if (Online)
        {
            // The room's events reach this controller through the board, in order and at the board's pace.
            commissionRead = ReadCommission();
        }
        StartRoutine(Countdown());
    }

    protected override void OnDestroy() => World.Time.TimeScale = 1f;

    private Task? commissionRead;

    /// <summary>The house's share of an online game's pot, from "getTournamentSettings"; 0 when it cannot be read.</summary>
    private async Task ReadCommission()
    {
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(API.Tournmant_Setting);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Exception(e, "the commission request");
            return;
        }
        if (GameConfigrationController.Read(reply) is { commission: >= 0 and <= 100 } settings) commission = settings.commission;
        else World.Log.Warning("The tournament settings could not be read; the prize is the whole pot.");
    }

    protected override void Update() => CoverBoard();

    /// <summary>
    /// A window covers the board of a game on this device (the save or leave question, the help, a player's card):
    /// nobody can play it meanwhile, so the game stands still, its turn clock included, until the window closes.
    /// An online game goes on at the other devices, so it never stands.
    /// </summary>
    public bool BoardIsCovered =>
        Gm.isLocalMultiplayer && !FinishWindowActive
        && (Shown(SavingWindow) || Shown(LeaveDialog) || Shown(PlayerInfoWindow) || Shown(TIPObject));

    private static bool Shown(Node? node) => node is { ActiveInHierarchy: true };

    /// <summary>Stops or restarts the game's time as a window covers or uncovers the board.</summary>
    private void CoverBoard()
    {
        DialogShade?.SetActive(!FinishWindowActive && (Shown(PlayerInfoWindow) || Shown(TIPObject)));
        var now = BoardIsCovered;
        if (now == covered) return;
        covered = now;
        var time = World.Time;
        if (now)
        {
            scaleUnderCover = time.TimeScale;
            time.TimeScale = 0f;
        }
        else
        {
            time.TimeScale = scaleUnderCover;
        }
    }

    /// <summary>Closes the window on top of the table; false when none is open. Escape does this before anything else.</summary>
    public bool CloseTopDialog()
    {
        if (Shown(PlayerInfoWindow)) PlayerInfoWindow!.SetActive(false);
        else if (Shown(SavingWindow) || Shown(LeaveDialog)) KeepPlaying();
        else if (Shown(TIPObject)) TIPObject!.SetActive(false);
        else if (Shown(ChatWindow)) ShowHideChatWindow();
        else return false;
        CoverBoard();
        return true;
    }

    /// <summary>The save or leave question is taken back: the game goes on where it stood.</summary>
    public void KeepPlaying()
    {
        isgameOverManually = false;
        SavingWindow?.SetActive(false);
        LeaveDialog?.SetActive(false);
        CoverBoard();
    }

    private IEnumerator Countdown()
    {
        for (var i = 0; i < BannerBlinks; i++)
        {
            StartObj?.SetActive(true);
            yield return new WaitForSeconds(BannerBlink);
            StartObj?.SetActive(false);
            yield return new WaitForSeconds(BannerBlink);
        }
        // The prize shown must be the one the server pays: the seats wait for the commission (the request has its
        // own time limit).
        if (commissionRead is { } read) yield return new WaitUntil(() => read.IsCompleted);
        SetUpSeats();
    }

    private void SetUpSeats()
    {
        var gm = Gm;

        var id = Online ? RoomServices.For(World).LocalActorNumber.ToString(CultureInfo.InvariantCulture) : gm.myPlayerData.GetPlayerName();
        var ids = new List<string> { id };
        var seatNames = new List<string> { gm.nameMy ?? "" };
        var seatAvatars = new List<Sprite?> { gm.avatarMy };
        for (var i = 0; i < gm.opponentsIDs.Count; i++)
        {
            var other = gm.opponentsIDs[i];
            if (string.IsNullOrEmpty(other)) continue;
            ids.Add(other);
            seatNames.Add((i < gm.opponentsNames.Count ? gm.opponentsNames[i] : null) ?? "");
            seatAvatars.Add(i < gm.opponentsAvatars.Count ? gm.opponentsAvatars[i] : null);
        }
        if (ids.Count < 2) throw new InvalidOperationException("A game needs at least one opponent; every opponent position is empty.");
        if (ids.Count > 4) throw new InvalidOperationException($"A board has four corners; {ids.Count} seats do not fit.");
        if (gm.firstPlayerInGame < 0 || gm.firstPlayerInGame >= ids.Count)
            throw new InvalidOperationException($"The first seat {gm.firstPlayerInGame} is not one of the {ids.Count} seats.");

        if (ComputerTwoPlayerGame)
        {
            ComputerManager?.SetActive(true);
            CompMultiDices = [World.Find("Dice1"), World.Find("Dice3")];
            ComputerWithOnePlayers = [World.Find("Player1"), World.Find("Player3")];
        }
        else if (gm.isLocalMultiplayer)
        {
            LocalPlayerManager?.SetActive(true);
        }
        else
        {
            PlayerManager?.SetActive(true);
        }

        currentPlayerIndex = 0;
        emojiSprites = World.Find(StaticGameVariablesController.NodeName, includeInactive: true)
            ?.GetComponent<StaticGameVariablesController>()?.emoji ?? [];
        myId = id;
        PlayersIDs = ids;
        names = seatNames;
        avatars = seatAvatars;
        playerObjects = [];
        for (var i = 0; i < ids.Count; i++) playerObjects.Add(new PlayerObject(seatNames[i], ids[i], seatAvatars[i]));
        SortSeats(playerObjects);
        if (Online) FollowRoomSeats(gm);

        var n = playerObjects.Count;
        ActivePlayersInRoom = n;
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;

        ChooseAvatarWidgets(n);
        AssignSlots(n);

        currentPlayerIndex = gm.firstPlayerInGame;
        gm.currentPlayer = playerObjects[currentPlayerIndex];
        // Published before the first turn starts, so that the board reads this game's seats and not the last game's.
        gm.playerObjects = playerObjects;
        SetTurn();

        if (secondPrizeText != null) secondPrizeText.Content = "";
        if (Online)
        {
            firstPrizeObject?.SetActive(true);
            firstPlacePrize = FirstPlacePrize(n, gm.payoutCoins, commission);
            UploadData();
        }
        if (firstPrizeText != null) firstPrizeText.Content = firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (secondPrizeText != null) secondPrizeText.Content = secondPlacePrize.ToString(CultureInfo.InvariantCulture);

        gm.needToKillOpponentToEnterHome = false;
        checkPlayerObjects = true;
        // A saved pass-and-play game is restored at this point.
        var saved = World.Preferences.GetString(StaticStrings.PlaySavedGame, "null");
        if (saved != "null" && PassAndPlay) LoadPreviousGame(saved);
    }

    /// <summary>
    /// The room's referee numbers the seats as every device sorts them; should this device's seats be the same ones in
    /// another order, the room's order stands, since every event names its seat by that number.
    /// </summary>
    private void FollowRoomSeats(GameManager gm)
    {
        if (gm.roomGameStart is not { SeatIds: var roomIds } || roomIds.SequenceEqual(playerObjects.Select(p => p.id))) return;
        if (roomIds.Count != playerObjects.Count || !roomIds.All(id => playerObjects.Exists(p => p.id == id)))
        {
            World.Log.Warning($"The room's seats ({string.Join(",", roomIds)}) are not this device's ({string.Join(",", playerObjects.Select(p => p.id))}).");
            return;
        }
        playerObjects = [.. roomIds.Select(id => playerObjects.Find(p => p.id == id)!)];
    }

    /// <summary>The pot less the commission, in whole coins, the division truncating.</summary>
    public static int FirstPlacePrize(int seats, int fee, int commissionPercent)
    {
        var pot = seats * fee;
        return pot - pot * commissionPercent / 100;
    }

    /// <summary>A bubble sort of n passes, swapping neighbours whose ids the fixed collation ranks the wrong way round.</summary>
    public static void SortSeats(List<PlayerObject> seats)
    {
        ArgumentNullException.ThrowIfNull(seats);
        var n = seats.Count;
        for (var pass = 0; pass < n; pass++)
            for (var j = 0; j + 1 < n; j++)
                if (SeatIdCollation.Compare(seats[j].id, seats[j + 1].id, CompareOptions.None) > 0)
                    (seats[j], seats[j + 1]) = (seats[j + 1], seats[j]);
    }

    private void ChooseAvatarWidgets(int n)
    {
        var local = Gm.isLocalMultiplayer;
        var set = local ? LocalPlayers : Players;
        switch (n)
        {
            case 3:
                var hidden = myIndex switch { 0 => 3, 1 => 2, _ => 1 };
                HidePawns(hidden);
                ActivePlayers = [.. Enumerable.Range(0, 4).Where(s => s != hidden).Select(s => Players[s])];
                Players[hidden]?.SetActive(false);
                break;
            case 2 when SecondPlayerOnDiagonal:
                foreach (var slot in EmptySlotsOfTwo()) HidePawns(slot);
                if (ComputerTwoPlayerGame)
                {
                    ActivePlayers = [.. ComputerWithOnePlayers];
                }
                else
                {
                    ActivePlayers = [set[0], set[2]];
                    set[1]?.SetActive(false);
                    set[3]?.SetActive(false);
                }
                break;
            case 2:
                foreach (var slot in EmptySlotsOfTwo()) HidePawns(slot);
                if (ComputerTwoPlayerGame)
                {
                    ActivePlayers = [.. ComputerWithOnePlayers];
                }
                else
                {
                    ActivePlayers = [set[0], set[1]];
                    set[2]?.SetActive(false);
                    set[3]?.SetActive(false);
                }
                break;
            default:
                ActivePlayers = [.. set];
                break;
        }

        // In this scene the three widget sets share their nodes, so no layout's own parent hides the widgets the
        // game does not use: they are hidden one by one.
        foreach (var widget in Players.Concat(LocalPlayers).Concat(ComputerWithOnePlayers))
            if (widget != null && !ActivePlayers.Contains(widget)) widget.SetActive(false);
    }

    // The corners a game of two leaves empty: the two between them when they sit opposite, else the last two.
    private int[] EmptySlotsOfTwo() => SecondPlayerOnDiagonal ? [1, 3] : [2, 3];

    private void HidePawns(int slot)
    {
        foreach (var pawn in PlayersPawns[slot]?.objectsArray ?? []) pawn?.SetActive(false);
    }

    private void AssignSlots(int n)
    {
        var gm = Gm;
        var diagonal = n == 2 && SecondPlayerOnDiagonal;
        var a = myIndex;
        var j = 0;
        var afterSeatZero = false;
        do
        {
            int slot;
            if (diagonal)
            {
                slot = j == 0 ? 0 : 2;
                if (j == 0) gm.myPlayerIndex = a;
            }
            else
            {
                // Three seats leave one corner empty: the one between the last seat of the order and the first.
                if (n == 3 && a == 0 && j > 0) afterSeatZero = true;
                slot = afterSeatZero ? j + 1 : j;
            }
            BindSeat(a, slot, ActivePlayers[j]);
            a = (a + 1) % n;
            j++;
        }
        while (a != myIndex);
    }

    private void BindSeat(int seatIndex, int slot, Node? widget)
    {
        var gm = Gm;
        var seat = playerObjects[seatIndex];
        seat.timer = PlayersTimers[slot];
        seat.ChatBubble = PlayersChatBubbles[slot];
        seat.ChatBubbleText = PlayersChatBubblesText[slot];
        seat.ChatbubbleImage = PlayersChatBubblesImage[slot];
        seat.dice = PlayersDices[slot];
        if (gm.isLocalMultiplayer)
            seat.dice = ComputerTwoPlayerGame ? CompMultiDices[seatIndex == myIndex ? 0 : 1] : PlayersLocalMultiDices[slot];
        seat.pawns = [.. PlayersPawns[slot]?.objectsArray ?? []];
        foreach (var pawn in seat.pawns) pawn?.GetComponent<ISeatPawn>()?.setPlayerIndex(seatIndex);
        seat.homeLockObjects = HomeLockObjects[slot];

        seat.AvatarObject = widget;
        while (seatColours.Count <= seatIndex) seatColours.Add(Color.White);
        seatColours[seatIndex] = SlotColour(slot);
        if (widget?.GetComponent<PlayerAvatarController>() is not { } avatar) return;
        avatar.AutoRollToggle?.OnValueChanged.AddListener(on => AutoRollChanged(seatIndex, on));
        if (avatar.Name != null) avatar.Name.Content = seat.name;
        // Games on this device show their seats' pictures too: the opponents' avatars are drawn for them at start.
        if (avatar.Avatar != null && seat.avatar != null) avatar.Avatar.Sprite = seat.avatar;
        var id = seat.id;
        avatar.Avatar?.Node.GetComponent<Button>()?.OnClick.AddListener(() => ButtonClick(id));
    }

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    /// <summary>The colour of the pawns in a board slot, as the colour choice turned them.</summary>
    private Color SlotColour(int slot)
    {
        var k = Gm.isColorSelected;
        return PawnColorsSprite[((slot - k) % 4 + 4) % 4]?.Name switch
        {
            "pawn/01" => Color.FromHex("#1E88E5"),
            "pawn/02" => Color.FromHex("#E53935"),
            "pawn/03" => Color.FromHex("#43A047"),
            "pawn/04" => Color.FromHex("#FDD835"),
            _ => Ink,
        };
    }

    /// <summary>What the line above the board says for a seat's turn: "Your turn", or whose it is by name.</summary>
    public string TurnText(int seat)
    {
        var player = playerObjects[seat];
        // The seat of this device's own player; at a pass-and-play table the others are named.
        if (player.id == myId) return YourTurnText;
        var name = string.IsNullOrWhiteSpace(player.name) ? "Player " + (seat + 1).ToString(CultureInfo.InvariantCulture) : player.name;
        return name + "'s turn";
    }

    private void ShowWhoseTurn()
    {
        if (turnStatus == null || currentPlayerIndex < 0 || currentPlayerIndex >= playerObjects.Count) return;
        var colour = currentPlayerIndex < seatColours.Count ? seatColours[currentPlayerIndex] : Ink;
        // Yellow is too light for white words.
        var ink = colour.R > 200 && colour.G > 180 ? Ink : Color.White;
        turnStatus.ShowTurn(TurnText(currentPlayerIndex), colour, ink);
    }

    /// <summary>
    /// A seat's automatic rolls were switched: the line above the board says what that means, and switched on in its
    /// own turn the dice rolls now.
    /// </summary>
    private void AutoRollChanged(int seat, bool on)
    {
        if (seat < 0 || seat >= playerObjects.Count || FinishWindowActive) return;
        var whose = playerObjects[seat].id == myId ? "your" : playerObjects[seat].name + "'s";
        turnStatus?.Note(on ? $"Auto on: {whose} dice rolls by itself" : $"Auto off: tap the dice to roll", 3f);
        if (on && seat == currentPlayerIndex) Dice(playerObjects[seat])?.AutoRollNow();
    }

    /// <summary>Moves the turn to the next seat after <paramref name="current"/> that still plays.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        var n = playerObjects.Count;
        if (n == 0) return;
        var gm = Gm;
        for (var step = 0; step < n; step++)
        {
            current = (current + 1) % n;
            currentPlayerIndex = current;
            gm.currentPlayer = playerObjects[current];
            if (IsActive(current)) return;
        }
        // No seat plays any more; the callers never get here, and the turn stays where the search began.
        World.Log.Warning("setCurrentPlayerIndex: no seat is active.");
    }

    /// <summary>Shows the turn of the current seat on the dice and starts the right kind of turn.</summary>
    public void SetTurn()
    {
        if (playerObjects.Count == 0) return;
        foreach (var seat in playerObjects) Dice(seat)?.EnableDiceShadow();
        var current = playerObjects[currentPlayerIndex];
        Dice(current)?.DisableDiceShadow();
        Gm.currentPlayer = current;
        ShowWhoseTurn();
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        var gm = Gm;
        gm.isMyTurn = true;
        gm.miniGame?.setMyTurn();
        StartTimer();
    }

    /// <summary>A remote player's turn: that player's device reports its end.</summary>
    public void SetOpponentTurn()
    {
        oppoTurnSource?.Play();
        Gm.isMyTurn = false;
        StartTimer();
    }

    /// <summary>A bot seat's turn: every device plays a bot itself; in pass-and-play a person takes its dice here.</summary>
    public void BotTurn()
    {
        var gm = Gm;
        oppoTurnSource?.Play();
        gm.isMyTurn = false;
        StartTimer();
        // Online the room plays the bot seats: this device shows their turn as it shows a remote player's.
        if (!gm.isLocalMultiplayer) gm.miniGame?.setOpponentTurn();
        else if (gm.isPlayingWithComputer) gm.miniGame?.BotTurn(true);
        else Dice(playerObjects[currentPlayerIndex])?.EnableOpponentLocal();
    }

    /// <summary>The current player's turn is over.</summary>
    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2 || playerObjects.Count == 0) return;
        if (Online)
        {
            // Only the turn holder's device ends a person's turn; the room ends the bots' turns and the silent ones.
            if (currentPlayerIndex != myIndex) return;
            RaiseSession(EventCodes.NextPlayerTurn, PeerEvents.Encode(new NextPlayerTurn(myIndex, RoomServices.Stamp(World))), cache: true);
        }
        else if (playerObjects[currentPlayerIndex].isBot)
        {
            // No message: every device moves past a bot by itself.
            BotDelay();
            return;
        }
        setCurrentPlayerIndex(myIndex);
        SetTurn();
        Gm.miniGame?.setOpponentTurn();
    }

    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>
    /// Shows the ring of the current seat only, full: every turn gets its whole time, and a time-out of an earlier
    /// turn no longer holds back this one's.
    /// </summary>
    public void StartTimer()
    {
        for (var i = 0; i < playerObjects.Count; i++)
            if (i != currentPlayerIndex) playerObjects[i].timer?.SetActive(false);
        if (currentPlayerIndex < 0 || currentPlayerIndex >= playerObjects.Count) return;
        Gm.resetTurnVariables();
        playerObjects[currentPlayerIndex].timer?.SetActive(true);
        CurrentTimer()?.restartTimer();
    }

    /// <summary>Gives the current seat a full ring again: after its roll shows and when it goes on after a move.</summary>
    public void restartTimer() => CurrentTimer()?.restartTimer();

    /// <summary>Stops the current seat's ring while its roll or its move is shown.</summary>
    public void PauseTimers() => CurrentTimer()?.Pause();

    public void StopTimers()
    {
        foreach (var seat in playerObjects) seat.timer?.SetActive(false);
    }

    /// <summary>A seat's avatar was tapped: its player-info window opens while the seat plays.</summary>
    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        if (playerObjects.Count == 0) return;
        var seat = Math.Max(0, playerObjects.FindIndex(p => p.id == id));
        if (!IsActive(seat)) return;
        var player = playerObjects[seat];
        PlayerInfoWindow?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(player.avatar, player.name, player.data ?? new MyPlayerData());
        CoverBoard();
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow == null) return;
        var open = !ChatWindow.ActiveSelf;
        ChatWindow.SetActive(open);
        if (ChatButton?.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Content = open ? ChatOpenText : ChatClosedText;
    }

    public void TIPButton()
    {
        TIPObject?.SetActive(!TIPObject.ActiveSelf);
        CoverBoard();
    }

    /// <summary>The leave button; <paramref name="finishWindow"/> is true from the end-of-game window.</summary>
    public void LeaveGame(bool finishWindow)
    {
        isgameOverManually = true;
        // Once the end window shows, leaving is what its Leave does, from escape too: a game that is over is not saved.
        if (FinishWindowActive) finishWindow = true;
        if (PassAndPlay && !finishWindow)
        {
            SavingWindow?.SetActive(true);
            CoverBoard();
            return;
        }
        if (LocalPlayerFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        if (ComputerGame && !finishWindow && LeaveDialog != null)
        {
            // A game against the computer is lost by leaving it, so the player is asked first.
            LeaveDialog.SetActive(true);
            CoverBoard();
            return;
        }
        LeaveRoomAndGoToMenu();
    }

    /// <summary>The leave question is answered: the game is given up and the menu opens.</summary>
    public void ConfirmLeave()
    {
        isgameOverManually = true;
        LeaveDialog?.SetActive(false);
        LeaveRoomAndGoToMenu();
    }

    private void LeaveRoomAndGoToMenu()
    {
        // Refused by the room service when there is no connection, as in games on this device.
        var rooms = RoomServices.For(World);
        rooms.LocalPlayerIsInactive = true;
        rooms.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
        rooms.LeaveLobby();
        rooms.LeaveRoom(becomeInactive: true);
        rooms.Disconnect();
        LoadmenuScene();
    }

    /// <summary>
    /// Stores the running pass-and-play game under its key and returns to the menu. The record holds the board as the
    /// match stands, never a walk half done: a move on its way is saved as made, with the turn it leaves.
    /// </summary>
    public void SaveGame()
    {
        var gm = Gm;
        var match = gm.miniGame is IMatchBoard { HasMatch: true } board ? board.Match : null;
        if (playerObjects.Count == 0 || currentPlayerIndex < 0 || currentPlayerIndex >= playerObjects.Count || FinishWindowActive || match is { IsOver: true })
        {
            World.Log.Warning("SaveGame: no game is running; nothing is saved.");
            LoadmenuScene();
            return;
        }
        var now = World.WallClock.GetLocalNow().DateTime;
        var data = new GameData
        {
            Date = now.ToString("D", CultureInfo.CurrentCulture),
            Time = now.ToString("t", CultureInfo.CurrentCulture),
            Day = now.DayOfWeek.ToString()[..3],
            numberofPlayers = gm.requiredPlayers,
            currentPlayer = currentPlayerIndex,
            mode = (int)gm.mode,
            colour = gm.isColorSelected,
            finished = [.. playersFinished.Select(p => playerObjects.IndexOf(p))],
            names = [.. playerObjects.Select(p => p.name)],
        };
        if (match != null)
        {
            // The turn the match stands at: a turn that is over belongs to the next seat, a roll that stands is kept.
            data.currentPlayer = match.Phase == MatchPhase.TurnOver ? match.NextActiveSeat(match.Current) : match.Current;
            data.isDiceRolled = match.Phase == MatchPhase.AwaitMove;
            data.diceNumber = data.isDiceRolled ? match.LastRoll : 0;
            data.finished = [.. match.Places.ToArray().Select(p => (int)p)];
            data.tokens = [.. Enumerable.Range(0, match.SeatCount).Select(s => (int)match.Seat(s).Tokens)];
        }
        else
        {
            var dice = Dice(playerObjects[currentPlayerIndex]);
            data.isDiceRolled = dice?.isDiceRolled ?? true;
            data.diceNumber = dice?.Value ?? 0;
        }
        for (var slot = 0; slot < 4; slot++)
        {
            var nodes = PlayersPawns[slot]?.objectsArray ?? [];
            var pawns = nodes.Select(n => n?.GetComponent<ISeatPawn>()).ToArray();
            var seat = Array.FindIndex([.. playerObjects], s => nodes.Length > 0 && s.pawns.Contains(nodes[0]));
            var entry = new LocalPlayerData { playerIndex = seat >= 0 ? seat : slot };
            // A slot no seat sits in (the empty corners of a two-player game) keeps its pawns in the yard.
            var inMatch = match != null && seat >= 0 && seat < match.SeatCount;
            for (var k = 0; k < 4; k++)
            {
                if (k >= pawns.Length || pawns[k] is not { } view)
                {
                    entry.dicePos[k] = -1;
                    continue;
                }
                if (!inMatch)
                {
                    entry.dicePos[k] = view.currentPosition;
                    continue;
                }
                ref readonly var pawn = ref match!.Pawn(seat, view.Index);
                entry.dicePos[k] = pawn.Position;
                if (pawn is { InJoint: true, Main: true }) (entry.joints ??= []).Add([view.Index, pawn.Partner % Match.PawnsPerSeat]);
            }
            data._PD_List.Add(entry);
        }
        var map = SavedGames.Read(World);
        var key = SavedGames.NewKey(map, data);
        map[key] = SavedGames.ToJson(data);
        SavedGames.Write(World, map);
        World.Log.Info($"Game saved as '{key}' ({map.Count} saved).");
        LoadmenuScene();
    }

    /// <summary>
    /// Puts a saved game's pawns and joints back, places the seats that had finished in their order, and gives the
    /// turn to the seat that held it, with its roll if it had rolled; the game then leaves the saved list. A key with
    /// no readable record is cleared and the fresh game goes on.
    /// </summary>
    public void LoadPreviousGame(string key)
    {
        var prefs = World.Preferences;
        var map = SavedGames.Read(World);
        var data = map.TryGetValue(key, out var json) ? SavedGames.Parse(World, key, json) : null;
        if (data == null || data.numberofPlayers != playerObjects.Count)
        {
            World.Log.Warning(data == null
                ? $"No saved game '{key}' to resume; a new game starts instead."
                : $"The saved game '{key}' is for {data.numberofPlayers} players, not {playerObjects.Count}; a new game starts instead.");
            prefs.SetString(StaticStrings.PlaySavedGame, "null");
            return;
        }
        if (data.mode is { } mode && mode != (int)Gm.mode)
            World.Log.Warning($"The saved game '{key}' was played as {(MyGameMode)mode} but resumes as {Gm.mode}.");
        var board = Gm.miniGame as IMatchBoard;
        foreach (var e in SavedGames.UsedSlots(data.numberofPlayers))
        {
            var slot = data._PD_List[e];
            var seat = playerObjects[slot.playerIndex];
            for (var k = 0; k < 4 && k < seat.pawns.Length; k++)
                if (seat.pawns[k]?.GetComponent<ISeatPawn>() is { } pawn && slot.dicePos[k] >= 0) pawn.AddInstantly(slot.dicePos[k]);
            foreach (var joint in slot.joints ?? [])
                if (seat.pawns[joint[0]]?.GetComponent<ISeatPawn>() is { } main && seat.pawns[joint[1]]?.GetComponent<ISeatPawn>() is { } other)
                    main.JoinInstantly(other);
        }
        foreach (var seat in playerObjects)
            if (seat.pawns.Length > 0) seat.finishedPawns = seat.pawns.Count(n => n?.GetComponent<ISeatPawn>() is { IsHome: true });
        foreach (var finished in data.finished ?? []) RestoreFinished(finished, board);
        for (var seat = 0; seat < (data.tokens?.Count ?? 0); seat++) RestoreTokens(seat, data.tokens![seat], board);

        currentPlayerIndex = data.currentPlayer;
        var current = playerObjects[currentPlayerIndex];
        foreach (var seat in playerObjects)
        {
            // The set-up already began its first seat's turn: that dice must not stay tappable beside the restored one.
            if (!ReferenceEquals(seat, current)) Dice(seat)?.DisableShot();
            Dice(seat)?.EnableDiceShadow();
        }
        Gm.currentPlayer = current;
        ShowWhoseTurn();
        board?.BeginHandTurn();
        var dice = Dice(current);
        dice?.DisableDiceShadow();
        dice?.EnableShot();
        StartTimer();
        if (data.isDiceRolled && data.diceNumber is >= 1 and <= 6) dice?.LoadPrevDice(currentPlayerIndex, data.diceNumber);

        map.Remove(key);
        SavedGames.Write(World, map);
        prefs.SetString(StaticStrings.PlaySavedGame, "null");
    }

    /// <summary>A seat that had finished before the game was saved takes its place again, without the celebration.</summary>
    private void RestoreFinished(int seatIndex, IMatchBoard? board)
    {
        if (playersFinished.Contains(playerObjects[seatIndex])) return;
        var place = TakePlace(seatIndex);
        Avatar(seatIndex)?.setPositionSprite(place);
        board?.Match.Finish(seatIndex);
    }

    public void RemoveTurn(int seat, int token)
    {
        if (seat >= 0 && seat < playerObjects.Count) playerObjects[seat].timer?.GetComponent<UpdatePlayerTimer>()?.RemoveTurn(token);
    }

    /// <summary>A seat gets back the missed-turn tokens it had; one that had run out of them is out again.</summary>
    private void RestoreTokens(int seatIndex, int tokens, IMatchBoard? board)
    {
        if (playersFinished.Contains(playerObjects[seatIndex])) return;
        board?.Match.SetTokens(seatIndex, tokens);
        playerObjects[seatIndex].timer?.GetComponent<UpdatePlayerTimer>()?.KeepTokens(tokens);
        if (tokens == 0) setPlayerDisconnected(seatIndex);
    }

    /// <summary>The seat takes the next place: out of play, its name and dice gone, the crown for the first.</summary>
    private int TakePlace(int seatIndex)
    {
        ActivePlayersInRoom--;
        playersFinished.Add(playerObjects[seatIndex]);
        var avatar = Avatar(seatIndex);
        if (avatar != null)
        {
            if (avatar.Name != null) avatar.Name.Content = "";
            avatar.Active = false;
            avatar.finished = true;
        }
        playerObjects[seatIndex].dice?.SetActive(false);
        var place = playersFinished.Count;
        if (place == 1) avatar?.Crown?.SetActive(true);
        return place;
    }

    /// <summary>Logs a saved game's time, roll and date.</summary>
    public void LoadGame(string key)
    {
        var map = SavedGames.Read(World);
        if (map.TryGetValue(key, out var json) && SavedGames.Parse(World, key, json) is { } data)
            World.Log.Info($"Saved game '{key}': time {data.Time}, dice {data.diceNumber}, date {data.Date}.");
        else
            World.Log.Warning($"No saved game '{key}'.");
    }

    public void LoadmenuScene()
    {
        var gm = Gm;
        if (gm.playfabManager is PlayFabManager manager) manager.roomOwner = false;
        gm.roomOwner = false;
        gm.resetAllData();
        World.Scenes.LoadScene(MenuSceneName);
    }

    /// <summary>Seat <paramref name="i"/>'s player left the room.</summary>
    public void setPlayerDisconnected(int i)
    {
        if (FinishWindowActive) return;
        if (i < 0 || i >= playerObjects.Count) throw new ArgumentOutOfRangeException(nameof(i), i, "No seat with that index.");
        var avatar = Avatar(i);
        var finished = avatar?.finished ?? false;
        if (!finished) ActivePlayersInRoom--;
        if (currentPlayerIndex == i && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            SetTurn();
        }
        avatar?.PlayerLeftRoom();
        playerObjects[i].dice?.SetActive(false);
        if (finished) return;
        (Gm.miniGame as IMatchBoard)?.SeatLeft(i);
        foreach (var pawn in playerObjects[i].pawns) pawn?.GetComponent<ISeatPawn>()?.GoToInitPosition(true);
    }

    /// <summary>A pass-and-play seat ran out of missed-turn tokens: it is out, and the game may be over.</summary>
    public void SeatTimedOut(int seat)
    {
        if (FinishWindowActive || seat < 0 || seat >= playerObjects.Count) return;
        setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>
    /// The local player ran out of missed-turn tokens in an online game and left the room: the seat is out, nothing is
    /// claimed, and the end-of-game window shows the game as it stands.
    /// </summary>
    public void LocalSeatOut()
    {
        if (FinishWindowActive || myIndex < 0 || myIndex >= playerObjects.Count) return;
        setPlayerDisconnected(myIndex);
        StopTimers();
        ShowGameFinishWindow();
    }

    /// <summary>The room service reported that the player with this actor number left.</summary>
    public void OnPlayerLeftRoom(int actorNumber)
    {
        var id = actorNumber.ToString(CultureInfo.InvariantCulture);
        var seat = playerObjects.FindIndex(p => p.id == id);
        if (seat >= 0) setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>The end check after every finish and departure.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        if (ActivePlayersInRoom == 0)
        {
            StopAndFinishGame();
            return;
        }
        if (ActivePlayersInRoom != 1) return;
        if (!LocalPlayerFinished)
        {
            StopAndFinishGame();
            return;
        }
        // A person left alone ends the game on their own device, whose finish message ends it here.
        if (!CheckIfOtherPlayerIsBot()) return;
        AddBotToListOfWinners();
        StopAndFinishGame();
    }

    /// <summary>Marks the first bot seat still playing as finished; false when every seat left is a person.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        for (var i = 0; i < playerObjects.Count; i++)
        {
            if (!playerObjects[i].id.Contains(PlayerObject.BotIdMarker, StringComparison.Ordinal)) continue;
            if (Avatar(i) is not { Active: true } avatar) continue;
            avatar.finished = true;
            return true;
        }
        return false;
    }

    public void AddBotToListOfWinners()
    {
        for (var i = 0; i < playerObjects.Count; i++)
            if (playerObjects[i].id.Contains(PlayerObject.BotIdMarker, StringComparison.Ordinal) && IsActive(i))
                playersFinished.Add(playerObjects[i]);
    }

    /// <summary>The rules brought the current seat's required pawns home.</summary>
    public void FinishedGame()
    {
        if (playerObjects.Count == 0) return;
        var seat = playerObjects[currentPlayerIndex];
        // On this device alone it speaks for every seat; online for its own player only.
        var me = !Online || seat.id == RoomServices.For(World).LocalActorNumber.ToString(CultureInfo.InvariantCulture);
        SetFinishGame(seat.id, me);
    }

    /// <summary>Places the seat with this id at the next place.</summary>
    public void SetFinishGame(string id, bool me)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (me && iFinished) return;
        World.Log.Info("SET FINISH");
        var p = GetPlayerPosition(id);
        // A seat is placed once: a finish shown already (a bot's walk home that ends after the room's word) stays.
        if (p < 0 || playersFinished.Contains(playerObjects[p])) return;
        PlaceEarlierSeats(p);
        var place = TakePlace(p);
        var avatar = Avatar(p);

        if (!me)
        {
            // A bot finished on this device: it passes its own turn.
            if (playerObjects[currentPlayerIndex].isBot) SendFinishTurn();
        }
        else
        {
            if (Online)
            {
                RoomServices.For(World).BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
                iFinished = true;
            }
            else if (ActivePlayersInRoom == 1)
            {
                iFinished = true;
            }
            World.Log.Info("Activbe Players  " + ActivePlayersInRoom.ToString(CultureInfo.InvariantCulture));
            if (Online) RaiseSession(EventCodes.FinishedGame, PeerEvents.Encode(new FinishedGame(RoomServices.For(World).LocalActorNumber)), cache: true);
            SendFinishTurn();
            if (place == 1)
            {
                WinSound?.Play();
                if (Online && firstPlacePrize > 0) ClaimPrize();
            }
        }

        avatar?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>
    /// Online the board's match has every place the room decided as soon as the move that decided it arrives, while
    /// the walk that shows it may still be on its way: no seat is shown ahead of a seat the match placed before it.
    /// </summary>
    private void PlaceEarlierSeats(int seat)
    {
        if (!Online || Gm.miniGame is not IMatchBoard { HasMatch: true } board) return;
        var places = board.Match.Places;
        for (var i = 0; i < places.Length && places[i] != seat; i++)
        {
            int earlier = places[i];
            if (earlier < 0 || earlier >= playerObjects.Count || earlier == myIndex || playersFinished.Contains(playerObjects[earlier])) continue;
            Avatar(earlier)?.setPositionSprite(TakePlace(earlier));
        }
    }

    /// <summary>The seat index of <paramref name="id"/>, or -1.</summary>
    public int GetPlayerPosition(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        World.Log.Info("GetPlayerPosition " + id);
        if (Online && !id.Contains(PlayerObject.BotIdMarker, StringComparison.Ordinal))
        {
            var cut = id.IndexOf('_', StringComparison.Ordinal);
            if (cut >= 0) id = id[..cut];
        }
        return playerObjects.FindIndex(p => p.id == id);
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        if (Online) SetFinishGame(RoomServices.For(World).LocalActorNumber.ToString(CultureInfo.InvariantCulture), true);
        ShowGameFinishWindow();
    }

    public void ShowGameFinishWindow()
    {
        FinishWindowActive = true;
        turnStatus?.Clear();
        var others = new List<PlayerObject>();
        for (var i = 0; i < playerObjects.Count; i++)
            if (Avatar(i) is { Active: true, finished: false }) others.Add(playerObjects[i]);
        if (GameFinishWindow?.GetComponent<GameFinishWindowController>() is not { } window) return;
        window.LocalPlayerId = myId;
        window.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
    }

    /// <summary>
    /// From the end-of-game window of a game on this device: the same kind of game starts again with the same seats
    /// (the same opponents, names and pictures), a first seat drawn anew and a new roll source.
    /// </summary>
    public void PlayAgain()
    {
        if (Online) return;
        var gm = Gm;
        gm.playerObjects = null;
        gm.currentPlayer = null;
        gm.resetTurnVariables();
        World.Preferences.SetString(StaticStrings.PlaySavedGame, "null");
        if (gm.playfabManager is PlayFabManager manager)
        {
            if (ComputerGame) manager.PlayofflineMode();
            else manager.PlayOfflineWithReal();
            return;
        }
        gm.firstPlayerInGame = World.Random.Range(0, playerObjects.Count);
        World.Scenes.LoadScene(SceneNames.GameScene);
    }

    public void FacebookShare()
    {
    }

    public void ShareScreenShot()
    {
    }

    public void AddFriendButtonClick()
    {
    }

    // ---- Online: the room's session events, the tournament and the prize ----

    /// <summary>
    /// The session events of the room: the end of a turn, chat and emoji, a friend request and a player's finish.
    /// The game's own events (50 to 53) are the board's. An event from this device, or one whose content is not its
    /// layout, changes nothing.
    /// </summary>
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        if (eventcode is not (EventCodes.NextPlayerTurn or EventCodes.SendChatMessage or EventCodes.SendChatEmojiMessage
            or EventCodes.AddFriend or EventCodes.FinishedGame)) return;
        if (senderid == RoomServices.For(World).LocalActorNumber) return;
        if (!PeerEvents.TryDecode(eventcode, content, playerObjects.Count > 0 ? playerObjects.Count : PeerEvents.MaxSeats, out var message, out var reason))
        {
            World.Log.Warning($"Room event {eventcode} from actor {senderid} refused: {reason}.");
            return;
        }
        // A player this one blocked says nothing here.
        if (message is SendChatMessage or SendChatEmojiMessage && IsBlocked(senderid)) return;
        switch (message)
        {
            case NextPlayerTurn turn:
                if (FinishWindowActive || playerObjects.Count == 0) return;
                // A turn end the cache delivers again was applied already; it must not move the turn a second time.
                var key = (nameof(NextPlayerTurn), turn.Stamp.ToString(CultureInfo.InvariantCulture));
                if (CacheData.Contains(key))
                {
                    World.Log.Info("Contain  NextPlayerTurn " + key.Item2);
                    return;
                }
                CacheData.Add(key);
                setCurrentPlayerIndex(turn.Seat);
                SetTurn();
                break;
            case SendChatMessage chat:
                World.Log.Info("Received message " + chat.Message + " from " + chat.Sender);
                foreach (var seat in playerObjects)
                    if (seat.id == chat.Sender) ShowBubble(seat, chat.Message, null);
                break;
            case SendChatEmojiMessage emoji:
                World.Log.Info("Received message " + emoji.Emoji.ToString(CultureInfo.InvariantCulture) + " from " + emoji.Sender);
                if (emojiSprites.Length == 0) return;
                foreach (var seat in playerObjects)
                    if (seat.id == emoji.Sender) ShowBubble(seat, null, emojiSprites[Math.Min(emoji.Emoji, emojiSprites.Length - 1)]);
                break;
            case AddFriend:
                if (World.Preferences.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0) World.Log.Info("Invitations OFF");
                break;
            case FinishedGame finished:
                SetFinishGame(finished.Actor.ToString(CultureInfo.InvariantCulture), false);
                break;
        }
    }

    private bool IsBlocked(int actor) =>
        Gm.blockedPlayers.Count > 0
        && RoomServices.For(World).CurrentRoom?.Players.FirstOrDefault(p => p.ActorNumber == actor)?.CustomProperties.GetValueOrDefault(ActorKeys.AccountId) is string id
        && Gm.blockedPlayers.Contains(id);

    private static void ShowBubble(PlayerObject seat, string? text, Sprite? picture)
    {
        if (seat.ChatBubble is not { } bubble) return;
        if (text != null && seat.ChatBubbleText?.GetComponent<Text>() is { } label) label.Content = text;
        seat.ChatBubbleText?.SetActive(text != null);
        if (picture != null && seat.ChatbubbleImage?.GetComponent<Image>() is { } image) image.Sprite = picture;
        seat.ChatbubbleImage?.SetActive(picture != null);
        ChatWindowController.PlayBubble(bubble);
    }

    private void RaiseSession(byte code, string content, bool cache) =>
        RoomServices.For(World).RaiseEvent(code, content, true,
            RaiseEventOptions.Default with { Caching = cache ? EventCaching.AddToRoomCache : EventCaching.DoNotCache });

    /// <summary>
    /// Registers the local player in the room's tournament: a device that did not create the room looks the record up
    /// by the room's name first. A failed look-up, or a record without an id, tries again 0.1 s later until one gets
    /// through; the join itself is sent once.
    /// </summary>
    public async void UploadData()
    {
        var gm = Gm;
        var rooms = RoomServices.For(World);
        var roomName = rooms.CurrentRoom?.Name;
        try
        {
            if (!rooms.IsMasterClient && !string.IsNullOrEmpty(roomName))
            {
                var reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["room_id"] = roomName }, API.FETCH_TOURNEMANT_ID);
                if (IsDestroyed) return;
                try
                {
                    if (System.Text.Json.JsonSerializer.Deserialize<TournamentData>(reply, API.Json) is { } record) gm._TournamentData = record;
                }
                catch (System.Text.Json.JsonException e)
                {
                    World.Log.Info("exxx   " + e.Message);
                    RetryUpload();
                    return;
                }
            }
            PrizeTopBar?.SetActive(true);
            var tournament = gm._TournamentData;
            if (string.IsNullOrEmpty(tournament._id))
            {
                RetryUpload();
                return;
            }
            var join = new Dictionary<string, object?>
            {
                ["tournamentId"] = tournament._id,
                ["userId"] = API.Instance.playerData?._id,
                ["user_data"] = new UserData { mode = tournament.mode, type = tournament.type },
                // The server takes the fee only for a tournament of the room's own fee.
                ["entryfee"] = gm.payoutCoins,
            };
            // What the room committed to before the first roll, kept here: a record shown later must carry the same.
            if (gm.roomGameStart is { SeedSha256.Length: 32 } started)
                World.Preferences.SetString(StaticStrings.SeenSeedHashKey + tournament._id, Convert.ToHexStringLower(started.SeedSha256));
            var answer = await API.Instance.CommunicateWithAPI(join, API.JOIN_TOURNAMENT);
            World.Log.Info("UploadData " + (answer == API.Failed ? answer : "answered"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Exception(e, "the tournament registration");
            if (!IsDestroyed) RetryUpload();
        }
    }

    private void RetryUpload()
    {
        if (!IsDestroyed) Invoke(nameof(UploadData), 0.1f, UploadData);
    }

    /// <summary>
    /// The local player took first place: the balance shown grows by the prize at once, and "tournamentOver" tells the
    /// server. The server pays on the room's report alone, so the next balance read settles what is shown.
    /// </summary>
    private async void ClaimPrize()
    {
        var player = API.Instance.playerData;
        if (player == null) return;
        player.SetAmt(player.amount + firstPlacePrize);
        var claim = new Dictionary<string, object?>
        {
            ["amount"] = player.amount,
            ["tournamentId"] = Gm._TournamentData._id,
            ["userId"] = player._id,
            ["winner"] = new Dictionary<string, object?> { ["amount"] = firstPlacePrize, ["status"] = "win", ["winner_id"] = player._id },
        };
        try
        {
            var reply = await API.Instance.CommunicateWithAPI(claim, API.TOURNAMENT_OVER);
            World.Log.Info("tournamentOver " + (reply == API.Failed ? reply : "answered"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Exception(e, "the win report");
        }
    }

    private PlayerAvatarController? Avatar(int seat) => playerObjects[seat].AvatarObject?.GetComponent<PlayerAvatarController>();

    private bool IsActive(int seat) => Avatar(seat) is { Active: true };

    private static ISeatDice? Dice(PlayerObject seat) => seat.dice?.GetComponent<ISeatDice>();

    private UpdatePlayerTimer? CurrentTimer() =>
        currentPlayerIndex >= 0 && currentPlayerIndex < playerObjects.Count
            ? playerObjects[currentPlayerIndex].timer?.GetComponent<UpdatePlayerTimer>()
            : null;
}
