using System.Collections;
using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Protocol;

namespace Pachora.Game.Matchmaking;

/// <summary>
/// The private room dialog of the configuration screen: a host creates a room under a drawn 8-digit code, others
/// type the code to join. Private rooms are not in the lobby's list: a code is looked up by itself, and the room
/// service holds an account to a few codes a minute that name no room.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Component
{
    public const string NoRoomText = "No room has that code.";
    public const string TooManyText = "Too many codes tried. Wait a minute, then try again.";

    /// <summary>How many drawn codes a create tries when the code it drew is taken.</summary>
    public const int CodeDraws = 5;

    public Node? inputField;
    public InputField? field;
    public Node? confirmationText;
    public Button? joinButton;
    public Button? createButton;
    public Node? GameConfiguration;

    /// <summary>Shown when no room bears the code (or too many codes were tried).</summary>
    public Node? failedDialog;

    /// <summary>The failed dialog's message.</summary>
    public Text? failedText;

    private IRoomService? subscribed;
    private int draws;

    private static GameManager Gm => GameManager.Instance;

    private IRoomService Rooms => RoomServices.For(World);

    protected override void Awake() => field ??= inputField?.GetComponent<InputField>();

    protected override void OnEnable()
    {
        if (field != null) field.Content = "";
        confirmationText?.SetActive(false);
        if (joinButton != null) joinButton.Interactable = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>The join button is usable once the code has 8 characters or more.</summary>
    public void onValueChanged()
    {
        var longEnough = (field?.Content.Length ?? 0) > 7;
        confirmationText?.SetActive(!longEnough);
        failedDialog?.SetActive(false);
        if (joinButton != null) joinButton.Interactable = longEnough;
    }

    /// <summary>A code drawn uniformly from 11111111 up to 99999999, always 8 digits.</summary>
    public string DrawCode() => World.Random.Range(11111111, 99999999).ToString(CultureInfo.InvariantCulture);

    /// <summary>The code to create a room under. The lobby no longer lists private rooms, so a taken code shows only
    /// when the create is refused, and a fresh one is drawn then.</summary>
    public string CheckRoom(string roomID) => roomID;

    /// <summary>The host's button: a private room of the configured fee, under a drawn code.</summary>
    public void CreateRoom()
    {
        var gm = Gm;
        // A join tried before (which clears the fee while it looks the code up) must not leave a room of fee 0.
        gm.payoutCoins = GameConfigrationController.PrivateRoomFee;
        var loader = LoaderPanelHandler.sharedInstance;
        if ((API.Instance.playerData?.amount ?? 0) < gm.payoutCoins)
        {
            loader?.DisableLoader();
            gm.dialog?.SetActive(true);
            return;
        }
        loader?.ShowLoader();
        Rooms.ConnectUsingSettings("1.0");
        gm.type = MyGameType.Private;
        gm.JoinedByID = false;
        StartRoutine(CreateWhenInLobby());
    }

    private IEnumerator CreateWhenInLobby()
    {
        while (!InLobby()) yield return new WaitForSeconds(0.01f);
        LoaderPanelHandler.sharedInstance?.DisableLoader();
        var manager = Manager();
        manager?.SetLocalIdentity();
        SetMyData.OpenSearch(Gm);
        draws = 1;
        Subscribe();
        manager?.CreatePrivateRoom(CheckRoom(DrawCode()));
    }

    /// <summary>The join button: the code is looked up, and its room joined when the wallet holds its fee.</summary>
    public void JoinByRoomID()
    {
        var gm = Gm;
        Rooms.ConnectUsingSettings("1.0");
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        gm.payoutCoins = 0;
        LoaderPanelHandler.sharedInstance?.ShowLoader();
        StartRoutine(FindWhenInLobby((field?.Content ?? "").Trim()));
    }

    private IEnumerator FindWhenInLobby(string code)
    {
        while (!InLobby()) yield return new WaitForSeconds(0.05f);
        Subscribe();
        if (!Rooms.FindRoom(code)) Failed(NoRoomText);
    }

    private void OnLookedUp(string code, LobbyRoom? room, int error)
    {
        var gm = Gm;
        LoaderPanelHandler.sharedInstance?.DisableLoader();
        if (room == null)
        {
            Failed(error == ErrorCodes.TooManyGuesses ? TooManyText : NoRoomText);
            return;
        }
        if (room.CustomProperties.GetValueOrDefault("pc") is not int fee)
        {
            // A code that names a room of random matching: the configured search starts instead.
            GameConfiguration?.GetComponent<GameConfigrationController>()?.startGame();
            return;
        }
        gm.payoutCoins = fee;
        if (room.CustomProperties.GetValueOrDefault("mode") is string mode && Enum.TryParse<MyGameMode>(mode, out var m) && Enum.IsDefined(m)) gm.mode = m;
        if ((API.Instance.playerData?.amount ?? 0) < fee)
        {
            gm.dialog?.SetActive(true);
            return;
        }
        var manager = Manager();
        manager?.SetLocalIdentity();
        SetMyData.OpenSearch(gm);
        if (manager != null) manager.reconnecting = false;
        Rooms.JoinRoom(code);
    }

    private void OnCreateFailed(int code, string message)
    {
        // The drawn code belongs to a room already: another is drawn, a few times at most.
        if (code != ErrorCodes.NameTaken || draws >= CodeDraws || Gm.JoinedByID) return;
        draws++;
        Manager()?.CreatePrivateRoom(CheckRoom(DrawCode()));
    }

    private void Failed(string message)
    {
        LoaderPanelHandler.sharedInstance?.DisableLoader();
        if (failedText != null) failedText.Content = message;
        failedDialog?.SetActive(true);
    }

    private bool InLobby() => Rooms.InLobby && Rooms.IsConnectedAndReady;

    private void Subscribe()
    {
        var rooms = Rooms;
        if (ReferenceEquals(subscribed, rooms)) return;
        Unsubscribe();
        rooms.RoomLookedUp += OnLookedUp;
        rooms.CreateRoomFailed += OnCreateFailed;
        subscribed = rooms;
    }

    private void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.RoomLookedUp -= OnLookedUp;
        subscribed.CreateRoomFailed -= OnCreateFailed;
        subscribed = null;
    }

    private PlayFabManager? Manager() => PlayFabManager.Of(World);
}
