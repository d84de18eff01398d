using System.Collections;
using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Protocol;

namespace Pachora.Game.Matchmaking;

/// <summary>
/// The matchmaking manager, kept across scenes: the room connection and its repair, random matching and room
/// creation, the seats of the waiting room, bots for cheap rooms and the two games on this device, and the
/// tournament of a paid room. Every room callback arrives on the frame loop.
/// </summary>
public sealed partial class PlayFabManager : Component
{
    /// <summary>The name of the pending start with bots, cancelled whenever the game scene is opened.</summary>
    public const string StartGameWithBotCall = "StartGameWithBot";

    public const string StartGameSceneCall = "startGameScene";

    public const string ComputerNamePrefix = "Computer ";
    public const string LocalPlayerNamePrefix = "Player ";

    /// <summary>The version every connect passes.</summary>
    public const string GameVersion = "1.0";

    /// <summary>The player property that carries a player's picture.</summary>
    public const string AvatarIndexKey = "AvatarIndex";

    /// <summary>The fee above which rooms wait for people and never get bots.</summary>
    public const int BotFeeLimit = 2000;

    public const string WaitingTimerName = "WaitingTimer";

    /// <summary>
    /// The bots' display names: 56 entries, 54 different, "Riya" and "Kabir" twice. A bot's name is drawn from all
    /// 56 alike, so those two come up twice as often.
    /// </summary>
    internal static readonly IReadOnlyList<string> BotNames =
    [
        "Aarav", "Zoya", "Kabir", "Meera", "Rohan", "Isha", "Vikram", "Anaya",
        "Arjun", "Tara", "Dev", "Nisha", "Kiran", "Leela", "Omar", "Sana",
        "Ravi", "Priya", "Nikhil", "Asha", "Jay", "Mira", "Sahil", "Diya",
        "Karan", "Riya", "Aman", "Pooja", "Yash", "Neha", "Imran", "Lina",
        "Farhan", "Tanvi", "Varun", "Kavya", "Rahul", "Anjali", "Sameer", "Ritu",
        "Zain", "Aisha", "Manav", "Simran", "DiceKing", "LuckySix", "GotiPro", "RedRunner",
        "SafeSquare", "HomeRush", "Pawnstar", "BlueBolt", "QuickGoti", "SixHunter", "Riya", "Kabir",
    ];

    /// <summary>The built-in avatar pictures, taken from the game's picture container when the manager starts.</summary>
    public Sprite[] avatarSprites = [];

    /// <summary>The client reached the service's master server.</summary>
    public bool isInMaster;

    /// <summary>The client is in the service's default lobby.</summary>
    public bool isInLobby;

    /// <summary>This device created the current room.</summary>
    public bool roomOwner;

    /// <summary>A reconnect and rejoin after an unexpected drop is under way.</summary>
    public bool reconnecting;

    /// <summary>The current room's name, refreshed whenever a player enters.</summary>
    public string roomId = "";

    /// <summary>The match-making screen's waiting time in seconds.</summary>
    public float timer = StaticStrings.WaitTimeUntilStartWithBots;

    /// <summary>Cleared when matching is cancelled.</summary>
    public bool imReady;

    public object? chatClient;
    public string? PlayFabId;
    public string? authToken;

    public Node? menuCanvas;
    public Node? splashCanvas;
    public Text? playerName;
    public Image? playerAvatar;
    public Node? resetPasswordInformationText;

    private IRoomService? hooked;

    // The bots on their way to their seats.
    private readonly List<Routine> botArrivals = [];

    /// <summary>The world's room service, with this manager's handlers on it.</summary>
    private IRoomService Rooms
    {
        get
        {
            var rooms = RoomServices.For(World);
            if (!ReferenceEquals(rooms, hooked))
            {
                if (hooked != null) Unhook(hooked);
                Hook(rooms);
                hooked = rooms;
            }
            return rooms;
        }
    }

    private static GameManager Gm => GameManager.Instance;

    private bool InGameScene => World.Scenes.ActiveSceneName == SceneNames.GameScene;

    /// <summary>The live match-making screen, or null once its scene is gone.</summary>
    private IControlAvatars? Screen => Gm.controlAvatars is { IsDestroyed: false } c ? c as IControlAvatars : null;

    // ---- Life ----

    protected override void Awake()
    {
        // Made with the first scene that holds it, it lives for the whole run.
        Node.SurviveSceneLoads();
        GameManager.Instance.type = MyGameType.TwoPlayer;
        Rooms.Protocol = TransportProtocol.Udp;
    }

    protected override void Start()
    {
        Rooms.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
        GameManager.Instance.playfabManager = this;
        var pictures = World.Find(StaticGameVariablesController.NodeName, includeInactive: true)?.GetComponent<StaticGameVariablesController>();
        avatarSprites = pictures != null ? [.. pictures.avatars] : [];
    }

    // Keeps the handlers on the service the world uses now (it changes when a player logs in or plays offline).
    protected override void Update()
    {
        _ = Rooms;
        ServiceChat();
    }

    protected override void OnDestroy()
    {
        reconnecting = false;
        StopChat();
        if (hooked != null) Unhook(hooked);
        hooked = null;
    }

    private void Hook(IRoomService rooms)
    {
        rooms.ConnectedToMaster += OnConnectedToMaster;
        rooms.JoinedLobby += OnJoinedLobby;
        rooms.LeftLobby += OnLeftLobby;
        rooms.Disconnected += OnDisconnected;
        rooms.LeftRoom += OnLeftRoom;
        rooms.JoinRoomFailed += OnJoinRoomFailed;
        rooms.MasterClientSwitched += OnMasterClientSwitched;
        rooms.EventReceived += OnEvent;
        rooms.CreatedRoom += OnCreatedRoom;
        rooms.CreateRoomFailed += OnCreateRoomFailed;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.JoinRandomFailed += OnJoinRandomFailed;
        rooms.PlayerEnteredRoom += OnPlayerEnteredRoom;
        rooms.PlayerLeftRoom += OnPlayerLeftRoom;
        rooms.GameStarted += OnGameStarted;
        rooms.GameEnded += OnGameEnded;
        rooms.EventRefused += OnEventRefused;
    }

    private void Unhook(IRoomService rooms)
    {
        rooms.ConnectedToMaster -= OnConnectedToMaster;
        rooms.JoinedLobby -= OnJoinedLobby;
        rooms.LeftLobby -= OnLeftLobby;
        rooms.Disconnected -= OnDisconnected;
        rooms.LeftRoom -= OnLeftRoom;
        rooms.JoinRoomFailed -= OnJoinRoomFailed;
        rooms.MasterClientSwitched -= OnMasterClientSwitched;
        rooms.EventReceived -= OnEvent;
        rooms.CreatedRoom -= OnCreatedRoom;
        rooms.CreateRoomFailed -= OnCreateRoomFailed;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.JoinRandomFailed -= OnJoinRandomFailed;
        rooms.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        rooms.PlayerLeftRoom -= OnPlayerLeftRoom;
        rooms.GameStarted -= OnGameStarted;
        rooms.GameEnded -= OnGameEnded;
        rooms.EventRefused -= OnEventRefused;
    }

    // ---- Account and menu ----

    public void destroy() => Node.Destroy();

    /// <summary>Back to the login: this manager goes, the game state is reset and "LoginSplash" opens.</summary>
    public void switchUser()
    {
        var gm = Gm;
        if (gm.playfabManager is { IsDestroyed: false } other && other != this) other.Node.Destroy();
        gm.playfabManager = null;
        var world = World;
        // The connection is the old account's: the next player connects with his own session.
        if (hooked is { } rooms)
        {
            Unhook(rooms);
            hooked = null;
            rooms.Disconnect();
        }
        Node.Destroy();
        gm.avatarMy = null;
        gm.logged = false;
        gm.resetAllData();
        world.Scenes.LoadScene(SceneNames.LoginSplash);
    }

    public void showMenu()
    {
        menuCanvas?.SetActive(true);
        if (playerName != null) playerName.Content = Gm.nameMy ?? "";
        if (Gm.avatarMy != null && playerAvatar != null) playerAvatar.Sprite = Gm.avatarMy;
        splashCanvas?.SetActive(false);
    }

    public void resetPassword() => resetPasswordInformationText?.SetActive(false);

    /// <summary>A player's picture from its "AvatarIndex" into opponent picture <paramref name="index"/>.</summary>
    public void getMyProfilePicture(string UserId, int index)
    {
        ArgumentNullException.ThrowIfNull(UserId);
        if (index < 0 || index >= Gm.opponentsAvatars.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "An opponent picture is 0 to 2.");
        Gm.opponentsAvatars[index] = AvatarOf(UserId);
    }

    /// <summary>
    /// The picture an "AvatarIndex" names: under 3 characters a built-in avatar's index, else a Base64 picture.
    /// A value that is neither (not a number of a built-in avatar, not a decodable picture) gives no picture.
    /// </summary>
    public Sprite? AvatarOf(string? avatarIndex)
    {
        if (string.IsNullOrEmpty(avatarIndex)) return null;
        if (avatarIndex.Length < 3)
            return int.TryParse(avatarIndex, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < avatarSprites.Length ? avatarSprites[i] : null;
        try
        {
            return ImageCodec.TryDecode(Convert.FromBase64String(avatarIndex), out var image) && image != null ? Sprite.FromPixels(image) : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public void addCoinsRequest(int count) =>
        Gm.myPlayerData.UpdateUserData(new() { [MyPlayerData.CoinsKey] = (Gm.myPlayerData.GetCoins() + count).ToString(CultureInfo.InvariantCulture) });

    public void updateBoughtChats(int index) =>
        Gm.myPlayerData.UpdateUserData(new() { [MyPlayerData.ChatsKey] = Gm.myPlayerData.GetChats() + ";'" + index.ToString(CultureInfo.InvariantCulture) + "'" });

    public void UpdateBoughtEmojis(int index) =>
        Gm.myPlayerData.UpdateUserData(new() { [MyPlayerData.EmojiKey] = Gm.myPlayerData.GetEmoji() + ";'" + index.ToString(CultureInfo.InvariantCulture) + "'" });

    public void setInitNewAccountData(bool fb) => Gm.myPlayerData.UpdateUserData(Gm.myPlayerData.InitialUserData(fb));

    // The friends and title-account calls of an account service this game does not use.
    public void Login() { }

    public void GetPlayfabFriends() { }

    public void RegisterNewAccountWithID() { }

    public void LinkFacebookAccount() { }

    public void LoginWithFacebook() { }

    public void CheckIfFirstTitleLogin(string id, bool fb) { }

    public void GetPlayerDataRequest(string playerID) { }

    public void getPlayerDataRequest() => World.Log.Info("getPlayerDataRequest: nothing to fetch.");

    /// <summary>The logged-in player's name and picture as the rooms show them.</summary>
    public void SetLocalIdentity()
    {
        var player = API.Instance.playerData;
        var rooms = Rooms;
        rooms.NickName = player?.username ?? "";
        rooms.SetLocalPlayerProperties(new Dictionary<string, object?> { [AvatarIndexKey] = player?.AvatarIndex ?? "0" });
    }

    // ---- Connection callbacks ----

    private void OnConnectedToMaster()
    {
        isInMaster = true;
        Rooms.JoinLobby();
    }

    private void OnJoinedLobby() => isInLobby = true;

    private void OnLeftLobby()
    {
        isInLobby = false;
        isInMaster = false;
    }

    private void OnDisconnected()
    {
        // The connection is gone, lobby and all: the join loop must connect again.
        isInLobby = false;
        isInMaster = false;
        var rooms = Rooms;
        if (rooms.ClosedByClient || rooms.LocalPlayerIsInactive) return;
        if (rooms.ReconnectAndRejoin())
        {
            reconnecting = true;
            return;
        }
        reconnecting = false;
        rooms.LeaveRoom(becomeInactive: true);
        rooms.LeaveLobby();
        EndSearchOutsideGame();
        World.Scenes.LoadScene(SceneNames.MenuScene);
    }

    private void OnLeftRoom()
    {
        var rooms = Rooms;
        if (!InGameScene || rooms.LocalPlayerIsInactive)
        {
            // A room lost with the connection is rejoined (the disconnect follows); its seats are kept for that.
            if (!rooms.IsConnectedAndReady && !rooms.ClosedByClient && !rooms.LocalPlayerIsInactive) return;
            EndSearchOutsideGame();
            return;
        }
        // A game in progress lost its room: frozen until the rejoin.
        LoaderPanelHandler.sharedInstance?.ShowLoader();
        World.Time.TimeScale = 0f;
    }

    private void EndSearchOutsideGame()
    {
        if (InGameScene) return;
        StopAllRoutines();
        botArrivals.Clear();
        roomOwner = false;
        Gm.roomOwner = false;
        Gm.resetAllData();
    }

    private void OnJoinRoomFailed(int code, string message)
    {
        if (InGameScene)
        {
            reconnecting = false;
            Rooms.LeaveRoom(becomeInactive: true);
            Rooms.LeaveLobby();
            World.Time.TimeScale = 1f;
            LoaderPanelHandler.sharedInstance?.DisableLoader();
            World.Scenes.LoadScene(SceneNames.MenuScene);
            return;
        }
        if (reconnecting)
        {
            // The waiting room could not be taken back: the search is over.
            reconnecting = false;
            World.Time.TimeScale = 1f;
            LoaderPanelHandler.sharedInstance?.DisableLoader();
            EndSearchOutsideGame();
        }
        if (Gm.type == MyGameType.Private) Screen?.ShowJoinFailed(message);
    }

    private void OnCreateRoomFailed(int code, string message) => World.Log.Info($"The room could not be made ({code}).");

    private void OnMasterClientSwitched(int newMaster)
    {
        var rooms = Rooms;
        if (Screen is { } screen && Gm.type == MyGameType.Private)
        {
            rooms.LeaveRoom(becomeInactive: true);
            screen.ShowJoinFailed("Room closed");
            return;
        }
        if (newMaster == rooms.LocalActorNumber && !InGameScene) WaitForNewPlayer();
    }

    private void OnEvent(byte eventCode, object? content, int senderActorNumber)
    {
        if (senderActorNumber == Rooms.LocalActorNumber) return;
        switch (eventCode)
        {
            case EventCodes.BeginPrivateGame or EventCodes.StartGame:
                if (!InGameScene && !World.Scenes.IsLoading) LoadGameScene();
                break;
            case EventCodes.StartWithBots:
                LoadBots();
                break;
            case EventCodes.SendingTime:
                var seconds = content switch
                {
                    float[] { Length: > 0 } f => f[0],
                    object[] { Length: > 0 } o when o[0] is float f0 => f0,
                    _ => float.NaN,
                };
                if (!float.IsNaN(seconds)) WaitingTimer()?.startTimer(seconds);
                break;
        }
    }

    // ---- Random matching and room creation ----

    /// <summary>The match key: mode name, type name and fee, nothing between them.</summary>
    public static string MatchKey(GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        return gm.mode.ToString() + gm.type.ToString() + gm.payoutCoins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A random game of a fee up to 2000 from the match-making screen; a higher fee shows the dialog.</summary>
    public void StartRandomGame()
    {
        var gm = Gm;
        if (gm.payoutCoins > BotFeeLimit)
        {
            gm.dialog?.SetActive(true);
            return;
        }
        var header = gm.matchPlayerObject;
        header?.MatchPlayer();
        header?.setBackButton(true);
        JoinRoomAndStartGame();
    }

    public void JoinRoomAndStartGame()
    {
        reconnecting = false;
        // A new search: the player no longer stands for one who walked away.
        Rooms.LocalPlayerIsInactive = false;
        imReady = true;
        var expected = new Dictionary<string, object?> { ["m"] = MatchKey(Gm) };
        StartRoutine(TryToJoinRandomRoom(expected));
    }

    /// <summary>Connects as needed (every 0.2 s) and joins a random room of the key once in the lobby.</summary>
    public IEnumerator TryToJoinRandomRoom(IReadOnlyDictionary<string, object?> expected)
    {
        while (true)
        {
            if (isInLobby && isInMaster)
            {
                Rooms.JoinRandomRoom(expected, 0);
                yield break;
            }
            Rooms.ConnectUsingSettings(GameVersion);
            yield return new WaitForSeconds(0.2f);
        }
    }

    private void OnJoinRandomFailed(int code, string message)
    {
        reconnecting = false;
        var gm = Gm;
        var options = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            PlayerTtl = 1000,
            CustomRoomPropertiesForLobby = ["m", "v"],
            CustomRoomProperties = new Dictionary<string, object?>
            {
                ["m"] = MatchKey(gm),
                ["fp"] = World.Random.Range(0, gm.requiredPlayers),
            },
        };
        StartRoutine(TryToCreateGameAfterFailedToJoinRandom(options));
    }

    public IEnumerator TryToCreateGameAfterFailedToJoinRandom(RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        while (!(isInLobby && isInMaster)) yield return new WaitForSeconds(0.05f);
        Rooms.CreateRoom(null, options);
    }

    /// <summary>A private room under its code: four players, fee and mode for the lobby's list.</summary>
    public void CreatePrivateRoom(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        reconnecting = false;
        var gm = Gm;
        gm.JoinedByID = false;
        Rooms.CreateRoom(roomName, new RoomOptions
        {
            MaxPlayers = 4,
            PlayerTtl = 1000,
            CustomRoomPropertiesForLobby = ["pc", "mode"],
            CustomRoomProperties = new Dictionary<string, object?> { ["pc"] = gm.payoutCoins, ["mode"] = gm.mode.ToString() },
            // Not in the lobby's list, where everyone would read every code: found by its code alone.
            IsVisible = false,
        });
    }

    private void OnCreatedRoom()
    {
        var gm = Gm;
        roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        if (gm.payoutCoins < 1) return;
        timer = StaticStrings.WaitTimeUntilStartWithBots;
        if (gm.payoutCoins <= BotFeeLimit && gm.type != MyGameType.Private)
        {
            if (gm.requiredPlayers == 2) WaitForNewPlayer();
            WaitingTimer()?.startTimer(timer);
        }
        else if (gm.type == MyGameType.Private)
        {
            if (Rooms.CurrentRoom is { } room) Screen?.updateRoomID(room.Name);
            WaitingTimer()?.startTimer(2 * timer);
        }
        _ = CreateTour();
    }

    private void OnJoinedRoom()
    {
        var rooms = Rooms;
        if (rooms.CurrentRoom is not { } room) return;
        roomId = room.Name;
        if (reconnecting)
        {
            Rejoined(room);
            return;
        }
        var gm = Gm;
        gm.firstPlayerInGame = room.CustomProperties.GetValueOrDefault("fp") is int fp ? fp : 0;
        gm.avatarOpponent = null;
        gm.currentPlayersCount = 1;
        Screen?.setCancelButton();
        if (room.PlayerCount >= gm.requiredPlayers && gm.type != MyGameType.Private) room.IsOpen = false;
        if (roomOwner) return;
        foreach (var player in room.Players) Seat(player);
    }

    private void Rejoined(RoomInfo room)
    {
        reconnecting = false;
        World.Time.TimeScale = 1f;
        LoaderPanelHandler.sharedInstance?.DisableLoader();
        if (InGameScene) return;
        // Back in the waiting room: who came and went meanwhile is read from the room as it is now.
        var gm = Gm;
        var present = room.Players.Select(p => SeatIds.OfActor(p.ActorNumber)).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < gm.opponentsIDs.Count; i++)
            if (gm.opponentsIDs[i] is { } id && !SeatIds.IsBot(id) && !present.Contains(id)) SeatFreed(i);
        foreach (var player in room.Players)
            if (!gm.opponentsIDs.Contains(SeatIds.OfActor(player.ActorNumber))) Seat(player);
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        // In a running game the game scene handles a player who comes back.
        if (InGameScene) return;
        var rooms = Rooms;
        if (rooms.CurrentRoom is not { } room) return;
        try
        {
            roomId = room.Name;
            if (room.PlayerCount > 1) Screen?.SetPrivateStartUsable(true);
            Seat(player);
            var gm = Gm;
            if (room.PlayerCount >= gm.requiredPlayers && gm.type != MyGameType.Private)
            {
                room.IsOpen = false;
                startGameScene();
            }
            else if (rooms.IsMasterClient) SendTimer();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Error($"A player's arrival could not be handled: {e.GetType().Name}: {e.Message}");
        }
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        var gm = Gm;
        gm.opponentDisconnected = true;
        gm.invitationID = "";
        var screen = Screen;
        if (InGameScene) return;
        if (Rooms.CurrentRoom is not { } room) return;
        screen?.SetPrivateStartUsable(room.PlayerCount > 1);
        var seat = gm.opponentsIDs.IndexOf(SeatIds.OfActor(player.ActorNumber));
        room.IsOpen = true;
        if (seat >= 0) SeatFreed(seat);
    }

    /// <summary>Seats a person of the room in the first free seat and announces it.</summary>
    private void Seat(RoomPlayer player)
    {
        var gm = Gm;
        var slot = GetFirstFreeSlot();
        var id = SeatIds.OfActor(player.ActorNumber);
        gm.opponentsIDs[slot] = id;
        gm.opponentsNames[slot] = player.NickName;
        gm.opponentsAvatars[slot] = AvatarOf(player.CustomProperties.GetValueOrDefault(AvatarIndexKey) as string);
        SeatFilled(slot, id);
    }

    /// <summary>
    /// A seat was filled. The match-making screen counts and shows it; with no screen (a device without one, or
    /// before it is built) the count and its consequences are kept here the same way.
    /// </summary>
    public void SeatFilled(int index, string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (Screen is { } screen)
        {
            screen.PlayerJoined(index, id);
            return;
        }
        var gm = Gm;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id)) return;
        if (!Rooms.IsMasterClient) return;
        if (gm.currentPlayersCount >= gm.requiredPlayers) StartGame();
        else if (gm.type != MyGameType.Private) WaitForNewPlayer();
    }

    /// <summary>A seat was freed; the screen shows it, else the count and the seat are cleared here.</summary>
    private void SeatFreed(int index)
    {
        if (Screen is { } screen)
        {
            screen.PlayerDisconnected(index);
            return;
        }
        var gm = Gm;
        gm.currentPlayersCount--;
        gm.opponentsIDs[index] = null;
        gm.opponentsNames[index] = null;
        gm.opponentsAvatars[index] = null;
    }

    /// <summary>The lowest free seat; 0 when all three are taken.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = Gm.opponentsIDs;
        for (var i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    /// <summary>Closes the room, stops the bot timer and starts the game scene 0.1 s later.</summary>
    public void StartGame()
    {
        if (Rooms.CurrentRoom is { } room) room.IsOpen = false;
        CancelInvoke(StartGameWithBotCall);
        CancelInvoke(StartGameSceneCall);
        Invoke(StartGameSceneCall, 0.1f, startGameScene);
    }

    /// <summary>
    /// With every seat taken (or in a private room), the master announces the start and every device opens the game
    /// scene. Only the master announces: the room refuses anyone else's start.
    /// </summary>
    public void startGameScene()
    {
        var gm = Gm;
        if (gm.currentPlayersCount < gm.requiredPlayers && gm.type != MyGameType.Private) return;
        // The master's second start (at once on the last arrival, and 0.1 s later) neither announces nor opens again.
        if (InGameScene || World.Scenes.IsLoading) return;
        var rooms = Rooms;
        if (rooms.IsMasterClient)
        {
            var code = gm.type == MyGameType.Private ? EventCodes.BeginPrivateGame : EventCodes.StartGame;
            rooms.RaiseEvent(code, null, reliable: true, RaiseEventOptions.Default);
        }
        LoadGameScene();
    }

    /// <summary>Opens the game scene.</summary>
    public void LoadGameScene()
    {
        CancelInvoke(StartGameWithBotCall);
        var gm = Gm;
        gm.GameScene = SceneNames.GameScene;
        World.Scenes.LoadScene(gm.GameScene);
    }

    /// <summary>Tells the others the master's remaining waiting time.</summary>
    public void SendTimer()
    {
        var remaining = WaitingTimer()?.Remaining ?? 0f;
        if (!float.IsFinite(remaining) || remaining < 0f) remaining = 0f;
        Rooms.RaiseEvent(EventCodes.SendingTime, new[] { remaining }, reliable: true, RaiseEventOptions.Default);
    }

    private IWaitingTimer? WaitingTimer() => World.Find(WaitingTimerName, includeInactive: true)?.GetComponent<IWaitingTimer>();

    // ---- The referee's start and end ----

    private void OnGameStarted(RoomGameStart start)
    {
        var gm = Gm;
        gm.roomGameStart = start;
        gm.firstPlayerInGame = start.FirstSeat;
        // The room names its bots by the positions the people leave free; the seats here take the same names, so
        // the game scene's order is the room's. Bots still on their way are seated at once.
        foreach (var arrival in botArrivals) StopRoutine(arrival);
        botArrivals.Clear();
        var roomBots = start.SeatIds.Where(SeatIds.IsBot).Order(StringComparer.Ordinal).ToList();
        var botSeats = Enumerable.Range(0, gm.opponentsIDs.Count).Where(i => gm.opponentsIDs[i] is { } id && SeatIds.IsBot(id)).ToList();
        for (var i = 0; i < gm.opponentsIDs.Count && botSeats.Count < roomBots.Count; i++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            gm.opponentsNames[i] = AIName();
            gm.opponentsAvatars[i] = avatarSprites.Length >= 2 ? RandomBotAvatar() : null;
            botSeats.Add(i);
        }
        botSeats.Sort();
        for (var k = 0; k < botSeats.Count && k < roomBots.Count; k++)
        {
            var i = botSeats[k];
            gm.opponentsIDs[i] = roomBots[k];
            // Every device of the room shows a bot by the same name and picture, drawn from the room's published hash.
            var h = start.SeedSha256;
            if (h.Length < 32) continue;
            var at = 4 * (start.SeatIds.ToList().IndexOf(roomBots[k]) & 7);
            gm.opponentsNames[i] = BotNames[(h[at] | h[at + 1] << 8) % BotNames.Count];
            if (avatarSprites.Length >= 2) gm.opponentsAvatars[i] = avatarSprites[(h[at + 2] | h[at + 3] << 8) % (avatarSprites.Length - 1)];
        }
        var here = gm.opponentsIDs.Where(id => !string.IsNullOrEmpty(id)).Append(SeatIds.OfActor(Rooms.LocalActorNumber)).Order(StringComparer.Ordinal);
        if (!here.SequenceEqual(start.SeatIds.Order(StringComparer.Ordinal), StringComparer.Ordinal))
            World.Log.Warning($"The room's seats ({string.Join(',', start.SeatIds)}) are not the ones this device holds.");
    }

    private void OnGameEnded(RoomGameEnd end) => Gm.roomGameEnd = end;

    private void OnEventRefused(byte code, string reason) => World.Log.Warning($"The room refused event {code}: {reason}");

    // ---- Bots ----

    /// <summary>On the master: the bot start in 37 to 42 s, replacing a pending one.</summary>
    public void WaitForNewPlayer()
    {
        if (!Rooms.IsMasterClient) return;
        CancelInvoke(StartGameWithBotCall);
        const float w = StaticStrings.WaitTimeUntilStartWithBots;
        var delay = World.Random.Range(w - 8f, w - 3f);
        Invoke(StartGameWithBotCall, delay, StartGameWithBot);
    }

    public void StartGameWithBot()
    {
        var rooms = Rooms;
        if (!rooms.IsMasterClient)
        {
            World.Log.Info("Not Master client");
            return;
        }
        Gm.isPlayingWithComputer = true;
        rooms.RaiseEvent(EventCodes.StartWithBots, null, reliable: true, RaiseEventOptions.Default);
        LoadBots();
    }

    /// <summary>Every empty seat gets a bot, one after another.</summary>
    public void LoadBots()
    {
        var gm = Gm;
        for (var i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (string.IsNullOrEmpty(gm.opponentsIDs[i])) botArrivals.Add(StartRoutine(AddBot(i)));
    }

    public IEnumerator AddBot(int i)
    {
        yield return new WaitForSeconds(i + World.Random.Range(0f, 0.9f));
        var gm = Gm;
        gm.opponentsAvatars[i] = avatarSprites.Length >= 2 ? RandomBotAvatar() : null;
        var id = PlayerObject.BotIdMarker + i.ToString(CultureInfo.InvariantCulture);
        gm.opponentsIDs[i] = id;
        gm.opponentsNames[i] = AIName();
        if (!gm.isLocalMultiplayer) SeatFilled(i, id);
    }

    public void CancelGame() => CancelInvoke(StartGameWithBotCall);

    /// <summary>The countdown ran out: the search is abandoned.</summary>
    public void NoPlayerFound()
    {
        if (Screen is { } screen)
        {
            screen.CancelWaitingForPlayer();
            return;
        }
        var rooms = Rooms;
        rooms.LocalPlayerIsInactive = true;
        CancelGame();
        rooms.LeaveRoom(becomeInactive: true);
        rooms.Disconnect();
    }

    /// <summary>The world's matchmaking manager: the one the game state names, else the one in the tree.</summary>
    public static PlayFabManager? Of(World world) =>
        GameManager.Instance.playfabManager as PlayFabManager ?? world.FindComponent<PlayFabManager>(includeInactive: true);

    /// <summary>A bot's display name, drawn uniformly from the table.</summary>
    public string AIName() => BotNames[World.Random.Range(0, BotNames.Count)];

    /// <summary>A game against the computer: every empty seat gets a bot, then the game scene opens.</summary>
    public void PlayofflineMode()
    {
        var gm = GameManager.Instance;
        CheckAvatars();
        gm.payoutCoins = 0;
        gm.isLocalMultiplayer = true;
        // The seats that are not the local player's are played by the bots.
        gm.isPlayingWithComputer = true;
        StartOnThisDevice(gm, ComputerNamePrefix);
    }

    /// <summary>A game of several people at this device: the others sit on bot ids and play by hand.</summary>
    public void PlayOfflineWithReal()
    {
        var gm = GameManager.Instance;
        CheckAvatars();
        gm.payoutCoins = 0;
        gm.isPlayingWithComputer = false;
        gm.isLocalMultiplayer = true;
        StartOnThisDevice(gm, LocalPlayerNamePrefix);
    }

    private void StartOnThisDevice(GameManager gm, string namePrefix)
    {
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        gm.firstPlayerInGame = World.Random.Range(0, gm.requiredPlayers);
        for (var i = 0; i <= gm.requiredPlayers - 2; i++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            gm.opponentsAvatars[i] = RandomBotAvatar();
            gm.opponentsIDs[i] = PlayerObject.BotIdMarker + i;
            gm.opponentsNames[i] = namePrefix + (i + 1);
        }
        LoadGameScene();
    }

    /// <summary>Any built-in avatar but the last, which is never a bot's.</summary>
    private Sprite RandomBotAvatar() => avatarSprites[World.Random.Range(0, avatarSprites.Length - 1)];

    private void CheckAvatars()
    {
        if (avatarSprites.Length < 2)
            throw new InvalidOperationException(
                $"Bots need at least two built-in avatars, and there are {avatarSprites.Length}; the manager takes them from '{StaticGameVariablesController.NodeName}' when it starts.");
    }

    // ---- Tournaments ----

    /// <summary>Registers the current room as a tournament on the game server; keeps the server's id.</summary>
    public async Task CreateTour()
    {
        var gm = Gm;
        var record = new TournamentData
        {
            room_id = Rooms.CurrentRoom?.Name,
            mode = ((int)gm.mode).ToString(CultureInfo.InvariantCulture),
            type = ((int)gm.type).ToString(CultureInfo.InvariantCulture),
            noOfPlayers = gm.requiredPlayers,
            entryfee = gm.payoutCoins,
            tournamentPrice = gm.payoutCoins * gm.requiredPlayers,
        };
        gm._TournamentData = record;
        var log = World.Log;
        try
        {
            var reply = await API.Instance.CommunicateWithAPI(record, API.CREATE_TOURNAMENT);
            log.Info("createTournament: " + reply);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(reply, API.Json);
            if (map != null && map.TryGetValue("tournamentId", out var id))
            {
                record.tournamentId = id;
                record._id = id;
            }
        }
        catch (JsonException)
        {
            // The record keeps what it was made with.
        }
    }
}
