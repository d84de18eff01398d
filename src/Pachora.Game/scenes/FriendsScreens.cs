/*
 * Builds the friends window, its removal question and the invitation dialog as hidden, dimmed
 * full-canvas nodes, and adds the menu button that opens the first. The behaviour sits in two
 * components, FacebookFriendsMenu and InvitationListener, each on a node outside the windows it
 * controls; the builders here create the widgets, hand them over and connect the clicks. Build
 * runs both builders and returns a closure over their results, which closes one open layer per
 * call.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Menu;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>The menu's friends button and window, and the invitation dialog a friend's invitation opens.</summary>
public static class FriendsScreens
{
    public const string FriendsButton = "FriendsButton";
    public const string FriendsWindow = "FriendsWindow";
    public const string FriendsList = "FriendsList";
    public const string FriendsFilter = "FriendsFilter";
    public const string CloseFriends = "CloseFriends";
    public const string ConfirmRemove = "ConfirmRemove";
    public const string ConfirmRemoveYes = "ConfirmRemoveYes";
    public const string ConfirmRemoveNo = "ConfirmRemoveNo";
    public const string FriendsNotice = "FriendsNotice";
    public const string InvitationDialog = "InvitationDialog";
    public const string AcceptInvitation = "AcceptInvitation";
    public const string RejectInvitation = "RejectInvitation";
    public const string OkInvitation = "OkInvitation";

    /// <summary>
    /// The distance from one row's centre to the next; the row itself is drawn 8 units shorter,
    /// which leaves the gap between neighbours.
    /// </summary>
    public const float RowHeight = 64f;

    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Muted = Color.FromHex("#607D8B");

    /// <summary>Builds both; the returned test closes whichever is open (for the back key).</summary>
    public static Func<bool> Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var friends = BuildFriends(world);
        var invitation = BuildInvitation(world);
        // Joins the existing MenuColumn if the world has one and otherwise creates it, so the
        // button can be built whatever the menu has made before.
        var button = FriendlyButton(world.Find("MenuColumn") ?? world.CreateNode("MenuColumn"), FriendsButton, new Vector2(1185f, 550f), new Vector2(170f, 50f),
            "Friends", 18f, StartScene.Blue, StartScene.BlueDark);
        button.OnClick.AddListener(friends.ShowFriends);
        // Closes at most one layer per call, in a fixed order: invitation, removal question,
        // friends window. With the question open over the friends window, the first call hides the
        // question and returns true, the second hides the window and returns true, and a third
        // returns false because nothing was left to close.
        return () =>
        {
            if (invitation.GetComponent<InvitationListener>()!.IsShown)
            {
                // Takes the same path as the "No, thanks" button, so leaving by the back key
                // counts as a refusal rather than just hiding the window.
                invitation.GetComponent<InvitationListener>()!.hideDialog("rejected");
                return true;
            }
            if (friends.confirmDialog is { ActiveSelf: true } confirm)
            {
                confirm.SetActive(false);
                return true;
            }
            if (friends.friendsMenu is not { ActiveSelf: true }) return false;
            friends.hideFriends();
            return true;
        };
    }

    private static FacebookFriendsMenu BuildFriends(World world)
    {
        var window = Dimmed(world, FriendsWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(640f, 560f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -240f), new Vector2(560f, 40f), "Friends", 30f, Ink, bold: true);
        var filter = Field(panel, FriendsFilter, new Vector2(0f, -185f), 560f, "Search friends", ContentType.Standard, 32);
        var list = panel.AddChild(FriendsList);
        list.LocalPosition = new Vector2(0f, -125f);
        list.Size = new Vector2(560f, 320f);
        var notice = Label(panel, FriendsNotice, new Vector2(0f, 0f), new Vector2(560f, 30f), "", 18f, StartScene.Red);
        notice.Node.SetActive(false);
        var close = FriendlyButton(panel, CloseFriends, new Vector2(0f, 235f), new Vector2(200f, 56f), "Close", 22f, StartScene.Blue, StartScene.BlueDark);

        var confirm = Dimmed(world, ConfirmRemove);
        var confirmPanel = Panel(confirm, "Panel", Vector2.Zero, new Vector2(480f, 220f), PanelColor);
        var question = Label(confirmPanel, "Question", new Vector2(0f, -40f), new Vector2(420f, 70f), "", 20f, Ink, bold: true);
        // A player's name may be long: the question wraps inside the panel.
        question.WordWrap = true;
        var yes = FriendlyButton(confirmPanel, ConfirmRemoveYes, new Vector2(-110f, 55f), new Vector2(180f, 56f), "Remove", 22f, StartScene.Red, StartScene.RedDark);
        var no = FriendlyButton(confirmPanel, ConfirmRemoveNo, new Vector2(110f, 55f), new Vector2(180f, 56f), "Keep", 22f, StartScene.Blue, StartScene.BlueDark);
        // Keep only hides the question and touches nothing else. The Remove button gets no
        // listener here; it is handed to the menu below as confirmDialogButton, together with the
        // text to fill in.
        no.OnClick.AddListener(() => confirm.SetActive(false));
        confirm.SetActive(false);

        // The component lives outside the window, so hiding the window does not deactivate the
        // node that holds it, and ShowFriends can be called while the window is hidden.
        var holder = world.CreateNode("FriendsMenu");
        var menu = holder.AddComponent<FacebookFriendsMenu>();
        menu.friendsMenu = window;
        menu.list = list;
        menu.filterInputField = filter;
        menu.confirmDialog = confirm;
        menu.confirmDialogText = question;
        menu.confirmDialogButton = yes;
        menu.noticeText = notice;
        // Row is passed as a method, not as a finished node: each call with the list node builds
        // and returns a new row under it.
        menu.friendPrefab = Row;
        menu.playFabManager = world.FindComponent<PlayFabManager>(includeInactive: true);
        // The new text is dropped from the call; the menu holds the input field itself through
        // filterInputField.
        filter.OnValueChanged.AddListener(_ => menu.FilterFriends());
        close.OnClick.AddListener(menu.hideFriends);
        window.SetActive(false);
        return menu;
    }

    // One friend: the avatar, the name, the status, and the invite and remove buttons.
    private static Node Row(Node list)
    {
        // Counted before the new child is added, so the first row gets index 0. Rows are centred
        // at 32, 96, 160 and so on below the list's origin, and five of them fill its height of
        // 320. Reading the count after AddChild would shift every row down by one place. The
        // position is set once, from the children present at that moment, so removing an earlier
        // row does not move this one by itself.
        var index = list.ChildCount;
        var row = list.AddChild("Friend");
        row.LocalPosition = new Vector2(0f, RowHeight * index + RowHeight / 2f);
        row.Size = new Vector2(560f, RowHeight - 8f);
        Box(row, "Body", Vector2.Zero, row.Size, Color.White, 16f);
        var avatar = row.AddChild("Avatar");
        avatar.LocalPosition = new Vector2(-250f, 0f);
        Sprited(avatar, "FriendAvatar", Vector2.Zero, new Vector2(44f, 44f), "circle", Line);
        Label(row, "FriendName", new Vector2(-120f, 0f), new Vector2(200f, 30f), "", 20f, Ink, bold: true, HorizontalAlign.Left);
        var script = row.AddComponent<PlayFabFriendScript>();
        // The dot's colour and the text beside it both start as offline, so a new row is
        // consistent before any status is set; change the two together.
        script.statusIndicator = Sprited(row, "StatusDot", new Vector2(10f, 0f), new Vector2(14f, 14f), "circle", PlayFabFriendScript.OfflineColor);
        script.statusIndicatorText = Label(row, "StatusText", new Vector2(60f, 0f), new Vector2(80f, 24f), "Offline", 16f, Muted, align: HorizontalAlign.Left);
        FriendlyButton(row, "InviteFriendButton", new Vector2(170f, 0f), new Vector2(100f, 40f), "Invite", 16f, StartScene.Green, StartScene.GreenDark);
        FriendlyButton(row, "DeleteFriend", new Vector2(245f, 0f), new Vector2(40f, 40f), "X", 16f, StartScene.Red, StartScene.RedDark);
        return row;
    }

    /// <summary>
    /// Returns the listener's node and not the dialog window, because Build fetches
    /// InvitationListener from the result and relies on it being there.
    /// </summary>
    private static Node BuildInvitation(World world)
    {
        var window = Dimmed(world, InvitationDialog);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(520f, 280f), PanelColor);
        var text = Label(panel, "Text", new Vector2(0f, -70f), new Vector2(460f, 60f), "", 20f, Ink, bold: true);
        text.WordWrap = true;
        Label(panel, "FeeLabel", new Vector2(-40f, -15f), new Vector2(160f, 30f), "Entry fee:", 18f, Muted);
        var fee = Label(panel, "PayoutCoins", new Vector2(70f, -15f), new Vector2(120f, 30f), "", 20f, Ink, bold: true, HorizontalAlign.Left);
        var accept = FriendlyButton(panel, AcceptInvitation, new Vector2(-115f, 70f), new Vector2(190f, 56f), "Join", 22f, StartScene.Green, StartScene.GreenDark);
        var reject = FriendlyButton(panel, RejectInvitation, new Vector2(115f, 70f), new Vector2(190f, 56f), "No, thanks", 22f, StartScene.Red, StartScene.RedDark);
        // Shares its row with the other two buttons and overlaps both: OK spans -95 to 95, Join
        // -210 to -20 and the refusal 20 to 210. It therefore suits a dialog that shows either the
        // pair or OK alone, and the listener is given all three nodes separately.
        var ok = FriendlyButton(panel, OkInvitation, new Vector2(0f, 70f), new Vector2(190f, 56f), "OK", 22f, StartScene.Blue, StartScene.BlueDark);
        // On a node of its own that stays active: the join goes on after the dialog is closed.
        var listener = world.CreateNode("InvitationListener").AddComponent<InvitationListener>();
        listener.dialog = window;
        listener.text = text;
        listener.payoutCoinsText = fee;
        listener.acceptButton = accept.Node;
        listener.rejectButton = reject.Node;
        listener.okButton = ok.Node;
        // Each button closes the dialog through hideDialog and differs only in the outcome it
        // passes. The string "rejected" is also used by the back key in Build, so the two have to
        // stay the same.
        accept.OnClick.AddListener(() => listener.hideDialog(InvitationListener.Accepted));
        reject.OnClick.AddListener(() => listener.hideDialog("rejected"));
        ok.OnClick.AddListener(() => listener.hideDialog("ok"));
        window.SetActive(false);
        return listener.Node;
    }

    /// <summary>
    /// Makes a node covering the 1280 by 720 canvas, centred on it, so that children are placed by
    /// their offset from the middle of the screen. It is returned active; the callers hide it once
    /// its contents are built.
    /// </summary>
    private static Node Dimmed(World world, string name)
    {
        var window = world.CreateNode(name);
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        // Lets the dimmed area itself take the taps, so they do not fall through to the menu
        // behind an open window.
        dim.RaycastTarget = true;
        return window;
    }
}
