using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;

namespace Pachora.Game.Matchmaking;

/// <summary>
/// The match-making screen: one place per opponent seat that fills as players arrive and empties as they leave,
/// the count of seated players, and the ways out of a search (its cancel button, and the abandon when the
/// countdown runs out).
/// </summary>
public sealed class ControlAvatars : Component, IControlAvatars
{
    public const string CancelMatchingCall = "CheckCancelMatching";

    /// <summary>How long a cancel waits before it looks whether someone else has arrived.</summary>
    public const float CancelDelay = 3f;

    public const string ScreenshotName = "ScreenshotLudo.png";

    public AudioSource? playerJoin;
    public AudioSource? playerLeft;

    public Node? FailedToJoinRoomWindow;

    /// <summary>The cancel button of private games.</summary>
    public Node? CancelButton;

    /// <summary>The cancel button of random searches.</summary>
    public Node? cancelGameButton;

    /// <summary>The private host's start button.</summary>
    public Button? startButtonPrivate;

    public Node? RoomIDObject;
    public Text? RoomIDText;

    /// <summary>Per opponent place: the indicator that a player is being searched for.</summary>
    public Node?[] OppoProgressBar = new Node?[GameManager.OpponentSlots];

    /// <summary>Per opponent place: the place's panel.</summary>
    public Node?[] OppoAvatar = new Node?[GameManager.OpponentSlots];

    /// <summary>Per opponent place: its picture.</summary>
    public Image?[] OppoAvatarImage = new Image?[GameManager.OpponentSlots];

    /// <summary>Per opponent place: the name under the picture.</summary>
    public Text?[] OppoName = new Text?[GameManager.OpponentSlots];

    /// <summary>Per opponent place: the private host's invite button for an empty place.</summary>
    public Node?[] InviteToJoinButtons = new Node?[GameManager.OpponentSlots];

    /// <summary>The screen's root.</summary>
    public Node? matchPlayersCanvas;

    /// <summary>
    /// The configuration screen the search was started from. A search that ends closes it too: leaving a room resets
    /// the game's type and mode, so the next game starts again from the menu's choices.
    /// </summary>
    public Node? GameConfigurationScreen;

    /// <summary>The line that says what is searched for: mode, players and fee.</summary>
    public Text? searchInfo;

    /// <summary>Shown while a cancel waits.</summary>
    public Node? cancellingNotice;

    /// <summary>Lays the places out for a game of the given number of players.</summary>
    public Action<int>? Arrange;

    public Node? longTimeMessage;
    public Animator? messageBubble;

    private static GameManager Gm => GameManager.Instance;

    private IRoomService Room => RoomServices.For(World);

    protected override void Start() => Gm.controlAvatars = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Gm.controlAvatars, this)) Gm.controlAvatars = null;
    }

    /// <summary>Empties the places for a new search and shows the screen.</summary>
    public void reset()
    {
        var gm = Gm;
        // The screen registers itself as soon as it is used, not only from its first frame.
        gm.controlAvatars = this;
        if (startButtonPrivate != null) startButtonPrivate.Interactable = false;
        var privateHost = gm.type == MyGameType.Private && !gm.JoinedByID;
        Room.BackgroundTimeout = gm.type != MyGameType.Private || gm.JoinedByID ? StaticStrings.roomDisconnectTimeout : StaticStrings.roomDisconnectTimeoutLong;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer || !StaticStrings.isFourPlayerModeEnabled ? 2 : 4;
        RoomIDObject?.SetActive(privateHost);
        if (privateHost && RoomIDText != null) RoomIDText.Content = "";
        CancelButton?.SetActive(false);
        FailedToJoinRoomWindow?.SetActive(false);
        cancellingNotice?.SetActive(false);
        CancelInvoke(CancelMatchingCall);
        Arrange?.Invoke(gm.requiredPlayers);
        if (searchInfo != null)
            searchInfo.Content = $"{ModeName(gm.mode)} · {gm.requiredPlayers} players · entry fee {gm.payoutCoins.ToString(CultureInfo.InvariantCulture)}";
        for (var i = 0; i < GameManager.OpponentSlots; i++)
        {
            OppoAvatar[i]?.SetActive(false);
            if (OppoName[i] != null) OppoName[i]!.Content = "";
            // Only the places a game of this size has.
            var used = i < gm.requiredPlayers - 1;
            InviteToJoinButtons[i]?.SetActive(privateHost && used);
            OppoProgressBar[i]?.SetActive(used);
        }
        matchPlayersCanvas?.SetActive(true);
    }

    /// <summary>Seat <paramref name="index"/> is taken by the player or bot <paramref name="id"/>.</summary>
    public void PlayerJoined(int index, string id)
    {
        var gm = Gm;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id) || index is < 0 or >= GameManager.OpponentSlots) return;
        playerJoin?.Play();
        InviteToJoinButtons[index]?.SetActive(false);
        // The place is no longer searched for while someone sits there.
        OppoProgressBar[index]?.SetActive(false);
        OppoAvatar[index]?.SetActive(true);
        if (gm.opponentsAvatars[index] is { } picture && OppoAvatarImage[index] is { } image) image.Sprite = picture;
        if (OppoName[index] is { } name) name.Content = gm.opponentsNames[index] ?? "";
        var manager = Manager();
        if (manager == null || !Room.IsMasterClient) return;
        if (gm.currentPlayersCount >= gm.requiredPlayers) manager.StartGame();
        else if (gm.type != MyGameType.Private) manager.WaitForNewPlayer();
    }

    public const string CodeCopiedText = "Room code copied: send it to your friends";

    /// <summary>Says on screen that the code was copied.</summary>
    public Text? shareNotice;

    /// <summary>
    /// The host's share: the invitation with the room code goes to the clipboard, to paste into any message, and the
    /// screen says so.
    /// </summary>
    public void ShareCode()
    {
        var code = RoomIDText?.Content ?? "";
        if (code.Length == 0) return;
        var text = "I want to play Pachora with you! Please install from " + StaticStrings.gameURL
            + " Start game and go to Private Online Multiplayer mode and enter Room code -'" + code + "'Believe me this is awesome game!";
        if (World.Services.TryGet<IClipboard>() is not { } clipboard)
        {
            World.Log.Warning("No clipboard to copy the room code to.");
            return;
        }
        clipboard.SetText(text);
        if (shareNotice == null) return;
        shareNotice.Content = CodeCopiedText;
        shareNotice.Node.SetActive(true);
        CancelInvoke(nameof(HideShareNotice));
        Invoke(nameof(HideShareNotice), 3f, HideShareNotice);
    }

    private void HideShareNotice() => shareNotice?.Node.SetActive(false);

    /// <summary>The private host's start button is usable exactly when someone else is in the room.</summary>
    public void SetPrivateStartUsable(bool usable)
    {
        if (startButtonPrivate != null) startButtonPrivate.Interactable = usable;
    }

    /// <summary>Seat <paramref name="index"/> is free again.</summary>
    public void PlayerDisconnected(int index)
    {
        // A player who held no seat frees none and leaves the count as it was.
        if (index is < 0 or >= GameManager.OpponentSlots) return;
        var gm = Gm;
        playerLeft?.Play();
        gm.currentPlayersCount--;
        gm.opponentsIDs[index] = null;
        gm.opponentsNames[index] = null;
        gm.opponentsAvatars[index] = null;
        if (OppoName[index] is { } name) name.Content = "";
        if (gm.type == MyGameType.Private && !gm.JoinedByID) InviteToJoinButtons[index]?.SetActive(true);
        OppoAvatar[index]?.SetActive(false);
        OppoProgressBar[index]?.SetActive(true);
    }

    /// <summary>Ends the search for good: the room and the connection are left, and no reconnect follows.</summary>
    public void CancelWaitingForPlayer()
    {
        var gm = Gm;
        var room = Room;
        room.LocalPlayerIsInactive = true;
        gm.type = MyGameType.TwoPlayer;
        gm.mode = MyGameMode.Classic;
        gm.currentPlayersCount = 1;
        foreach (var bar in OppoProgressBar) bar?.SetActive(true);
        CancelInvoke(CancelMatchingCall);
        cancellingNotice?.SetActive(false);
        Manager()?.CancelGame();
        room.LeaveRoom(true);
        room.Disconnect();
        EndSearch();
    }

    /// <summary>
    /// The random search's cancel: three seconds later the room is left, unless someone else has arrived by then,
    /// in which case the search goes on.
    /// </summary>
    public void cancelMatching()
    {
        cancelGameButton?.SetActive(false);
        cancellingNotice?.SetActive(true);
        CancelInvoke(CancelMatchingCall);
        Invoke(CancelMatchingCall, CancelDelay, CheckCancelMatching);
    }

    /// <summary>The private host's start.</summary>
    public void StartGamePrivate() => Manager()?.StartGame();

    /// <summary>Shows the join-failed window; the reason is for the log only.</summary>
    public void ShowJoinFailed(string error)
    {
        World.Log.Info($"Joining the room failed: {error}");
        FailedToJoinRoomWindow?.SetActive(true);
    }

    public void setCancelButton()
    {
        if (Gm.type == MyGameType.Private) CancelButton?.SetActive(true);
    }

    public void updateRoomID(string id)
    {
        Gm.privateRoomID = id;
        if (RoomIDText != null) RoomIDText.Content = id;
        RoomIDObject?.SetActive(true);
    }

    public void showLongTimeMessage()
    {
        if (Node.ActiveInHierarchy && matchPlayersCanvas is not { ActiveInHierarchy: false }) longTimeMessage?.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    public void hideMessageBubble() => messageBubble?.Play("HideBubble");

    /// <summary>Escape on the screen: the cancel while it is offered. Answers whether the screen was open.</summary>
    public bool CloseOnEscape()
    {
        if (matchPlayersCanvas is not { ActiveInHierarchy: true }) return false;
        if (FailedToJoinRoomWindow is { ActiveSelf: true }) FailedToJoinRoomWindow.SetActive(false);
        else if (cancelGameButton is { ActiveInHierarchy: true }) cancelMatching();
        return true;
    }

    /// <summary>The names the menu gives the modes.</summary>
    public static string ModeName(MyGameMode mode) => mode switch
    {
        MyGameMode.Quick => "1 Goti",
        MyGameMode.Master => "2 Goti",
        _ => "Classic",
    };

    /// <summary>The other people in the room: every seat held by someone who is not a bot.</summary>
    public static int OtherHumans(GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        return gm.opponentsIDs.Count(id => !string.IsNullOrEmpty(id) && !id.Contains(PlayerObject.BotIdMarker, StringComparison.Ordinal));
    }

    private void CheckCancelMatching()
    {
        var gm = Gm;
        if (OtherHumans(gm) > 0)
        {
            // The search goes on with them; the cancel is offered again.
            cancellingNotice?.SetActive(false);
            cancelGameButton?.SetActive(true);
            return;
        }
        var room = Room;
        room.LeaveRoom(true);
        EndSearch();
        room.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
        Manager()?.imReady = false;
    }

    private void EndSearch()
    {
        matchPlayersCanvas?.SetActive(false);
        GameConfigurationScreen?.SetActive(false);
    }

    private PlayFabManager? Manager() => PlayFabManager.Of(World);
}
