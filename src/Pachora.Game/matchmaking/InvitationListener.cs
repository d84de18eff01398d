using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Protocol;

namespace Pachora.Game.Matchmaking;

/// <summary>
/// The invitation dialog: a friend's invitation into his private room, accepted or refused. The fee shown and paid is
/// the room's own, asked of the room service by the room's code; the invitation's text is not trusted for it, and the
/// balance checked is the wallet's. An invitee waiting in another room leaves it first and joins once he is out.
/// </summary>
public sealed class InvitationListener : Component
{
    public const string Accepted = "accepted";
    public const string Invited = "invited";
    public const string InviteText = " invite you to private room.";
    public const string ShowAnimation = "InvitationDialogShow";
    public const string HideAnimation = "InvitationDialogHide";
    public const string UnknownFeeText = "...";
    public const string RoomGoneText = "The room is gone.";

    /// <summary>The longest wait, in seconds, to be out of the old room and to hear of the new one.</summary>
    public const double JoinWaitSeconds = 15;

    public Animator? animator;
    public Node? dialog;
    public Text? text;
    public Text? payoutCoinsText;
    public Node? okButton;
    public Node? rejectButton;
    public Node? acceptButton;

    public string senderID = "";
    public string roomName = "";
    public string type = "";
    public bool leftRoom;
    public bool Joined;

    private IRoomService? subscribed;
    private bool lookingUp;
    private bool joinWhenFound;
    private bool feeWanted;
    private double waitUntil;

    private static GameManager Gm => GameManager.Instance;

    private IRoomService Rooms => RoomServices.For(World);

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShown => (dialog ?? Node).ActiveSelf && type == Invited;

    protected override void Awake() => Gm.invitationDialog = Node;

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (World.SingletonOrNull<GameManager>() is { } gm && gm.invitationDialog == Node) gm.invitationDialog = null;
    }

    public void showInvitationDialog(int type, string name, string id, string room, int tableNumber)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(room);
        if (World.Preferences.GetInt(StaticStrings.PrivateRoomKey, 0) != 0)
        {
            World.Log.Info("Invitations OFF");
            return;
        }
        leftRoom = false;
        Joined = false;
        joinWhenFound = false;
        senderID = id;
        roomName = room.Trim();
        this.type = Invited;
        if (payoutCoinsText != null) payoutCoinsText.Content = UnknownFeeText;
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        okButton?.SetActive(false);
        if (text != null) text.Content = name + InviteText;
        (dialog ?? Node).SetActive(true);
        Play(ShowAnimation);
        // Out of a room, the room's own fee is shown at once; in one, it is asked for once the player has left it.
        feeWanted = true;
        waitUntil = World.Time.UnscaledTime + JoinWaitSeconds;
        Rooms.ConnectUsingSettings(PlayFabManager.GameVersion);
        if (Rooms.IsConnectedAndReady && Rooms.CurrentRoom == null) LookUp();
    }

    public void hideDialog(string a)
    {
        if (a == Accepted && type == Invited)
        {
            Gm.type = MyGameType.Private;
            Gm.JoinedByID = true;
            if (Rooms.CurrentRoom == null) JoinRoom(Accepted);
            else
            {
                leftRoom = true;
                waitUntil = World.Time.UnscaledTime + JoinWaitSeconds;
                Rooms.LeaveRoom(becomeInactive: false);
            }
        }
        type = "";
        Play(HideAnimation);
        (dialog ?? Node).SetActive(false);
    }

    /// <summary>Joins the invitation's room when its own fee is in the wallet; else the low-balance dialog.</summary>
    public void JoinRoom(string a)
    {
        if (a != Accepted) return;
        joinWhenFound = true;
        waitUntil = World.Time.UnscaledTime + JoinWaitSeconds;
        Rooms.ConnectUsingSettings(PlayFabManager.GameVersion);
        if (Rooms.IsConnectedAndReady && Rooms.CurrentRoom == null) LookUp();
    }

    protected override void Update()
    {
        if (!leftRoom && !joinWhenFound && !feeWanted) return;
        var rooms = Rooms;
        if (World.Time.UnscaledTime > waitUntil)
        {
            leftRoom = false;
            joinWhenFound = false;
            feeWanted = false;
            lookingUp = false;
            World.Log.Warning("The invitation's room was not reached in time.");
            return;
        }
        // Back out of the old room: the join runs once.
        if (leftRoom && !Joined && rooms.IsConnectedAndReady && rooms.CurrentRoom == null)
        {
            Joined = true;
            leftRoom = false;
            JoinRoom(Accepted);
            return;
        }
        if ((joinWhenFound || (feeWanted && !leftRoom)) && !lookingUp && rooms.IsConnectedAndReady && rooms.CurrentRoom == null) LookUp();
    }

    private void LookUp()
    {
        if (lookingUp || roomName.Length == 0) return;
        Subscribe();
        lookingUp = Rooms.FindRoom(roomName);
    }

    private void OnLookedUp(string code, LobbyRoom? room, int error)
    {
        if (!lookingUp || code != roomName) return;
        lookingUp = false;
        feeWanted = false;
        var gm = Gm;
        if (room?.CustomProperties.GetValueOrDefault("pc") is not int fee)
        {
            if (payoutCoinsText != null) payoutCoinsText.Content = RoomGoneText;
            if (joinWhenFound) World.Log.Warning($"The invitation's room could not be joined ({(error == ErrorCodes.TooManyGuesses ? "too many look-ups" : "no such private room")}).");
            joinWhenFound = false;
            return;
        }
        gm.payoutCoins = fee;
        if (payoutCoinsText != null) payoutCoinsText.Content = fee.ToString(CultureInfo.InvariantCulture);
        if (!joinWhenFound) return;
        joinWhenFound = false;
        if (room.CustomProperties.GetValueOrDefault("mode") is string mode && Enum.TryParse<MyGameMode>(mode, out var m) && Enum.IsDefined(m)) gm.mode = m;
        if ((API.Instance.playerData?.amount ?? 0) < fee)
        {
            gm.dialog?.SetActive(true);
            return;
        }
        var manager = PlayFabManager.Of(World);
        manager?.SetLocalIdentity();
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        gm.privateRoomID = roomName;
        if (Rooms.JoinRoom(roomName))
        {
            if (manager != null) manager.reconnecting = false;
            SetMyData.OpenSearch(gm);
        }
    }

    private void Play(string name)
    {
        if (animator != null && animator.Has(name)) animator.Play(name);
    }

    private void Subscribe()
    {
        var rooms = Rooms;
        if (ReferenceEquals(subscribed, rooms)) return;
        Unsubscribe();
        rooms.RoomLookedUp += OnLookedUp;
        subscribed = rooms;
    }

    private void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.RoomLookedUp -= OnLookedUp;
        subscribed = null;
    }
}
