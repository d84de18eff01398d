/*
 * Builds the windows of an online game in code and connects their buttons to the controllers that
 * run them. Each builder creates its nodes, hands the ones that change later to a controller's
 * fields, and leaves its window hidden until something else shows it. The private room dialog is a
 * child of the configuration screen, and the failed-join window a child of the match-making
 * canvas, so each disappears with its parent. Fields have to be filled before a window is first
 * shown, which is why the order of hiding and adding components matters in places.
 */
using System.Globalization;
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Menu;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>The menu's screens of an online game: its configuration, the low-balance dialog and the match-making screen.</summary>
public static class OnlineScreens
{
    // Node names, for tests and for finding things in the tree.
    public const string ConfigurationScreen = "GameConfigurationScreen";
    public const string ConfigTitle = "ConfigTitle";
    public const string BidText = "BidText";
    public const string MinusButton = "MinusButton";
    public const string PlusButton = "PlusButton";
    public const string StartButton = "StartOnline";
    public const string CloseConfiguration = "CloseConfiguration";
    public const string LowBalanceDialog = "LowBalanceDialog";
    public const string CloseLowBalance = "CloseLowBalance";
    public const string MatchPlayersCanvas = "MatchPlayersCanvas";
    public const string ControlAvatarsNode = "ControlAvatars";
    public const string CancelSearch = "CancelSearch";
    public const string LeaveRoom = "LeaveRoom";
    public const string SearchInfo = "SearchInfo";
    public const string Cancelling = "Cancelling";
    public const string PrivateRoomDialog = "PrivateRoomDialog";
    public const string PrivateCodeField = "PrivateCodeField";
    public const string JoinPrivate = "JoinPrivate";
    public const string CreatePrivate = "CreatePrivate";
    public const string PrivateFailed = "PrivateFailed";
    public const string ShareCodeButton = "ShareCode";
    public const string InviteFriendsButton = "InviteFriends";

    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Muted = Color.FromHex("#607D8B");
    private static readonly Color Coin = Color.FromHex("#E65100");

    /// <summary>The configuration screen over the menu, hidden until the menu opens it.</summary>
    public static GameConfigrationController BuildConfiguration(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The whole screen hangs under this one dimmed node, including the private room dialog
        // added at the end, so hiding it hides both.
        var screen = Dimmed(world, ConfigurationScreen);
        // Hidden before its controller is added: showing the screen asks for the fees and resets the mode.
        screen.SetActive(false);
        var panel = Panel(screen, "Panel", Vector2.Zero, new Vector2(760f, 540f), PanelColor);
        var config = screen.AddComponent<GameConfigrationController>();
        config.TitleText = Label(panel, ConfigTitle, new Vector2(0f, -218f), new Vector2(640f, 46f), "", 32f, Ink, bold: true);
        Label(panel, "Subtitle", new Vector2(0f, -180f), new Vector2(640f, 24f), "Play people online for the prize", 16f, Muted);

        Label(panel, "ModeLabel", new Vector2(-180f, -130f), new Vector2(300f, 26f), "Mode", 18f, Ink, bold: true, HorizontalAlign.Left);
        var modes = panel.AddChild("ModeToggles");
        modes.LocalPosition = new Vector2(0f, -84f);
        var group = modes.AddComponent<ToggleGroup>();
        // Toggle i stands for config.modes[i], and its caption comes from that same entry, so the
        // two arrays must keep the same order. The chips sit at x -225, 0 and 225 and share one
        // group.
        for (var i = 0; i < 3; i++)
            config.Toggles[i] = Chip(modes, $"OnlineMode{i}", new Vector2(-225f + 225f * i, 0f), ControlAvatars.ModeName(config.modes[i]), StartScene.Green, group);

        Label(panel, "FeeLabel", new Vector2(-180f, -24f), new Vector2(300f, 26f), "Entry fee", 18f, Ink, bold: true, HorizontalAlign.Left);
        // The frame is two boxes: a 284 by 88 one in the line colour under a white one of 280 by
        // 84, which leaves a border 2 units wide on each side. The inner corner radius is 2
        // smaller as well, so the border keeps its width around the corners.
        var fee = Box(panel, "Fee", new Vector2(0f, 40f), new Vector2(284f, 88f), Line, 24f).Node;
        Box(fee, "Fill", Vector2.Zero, new Vector2(280f, 84f), Color.White, 22f);
        Sprited(fee, "Coin", new Vector2(-96f, 0f), new Vector2(40f, 40f), "coin", Color.White);
        // Left empty here, because the fee belongs to the controller, which gets the label to
        // write into.
        config.bidText = Label(fee, BidText, new Vector2(22f, 0f), new Vector2(200f, 60f), "", 40f, Coin, bold: true);
        config.MinusButton = Stepper(panel, MinusButton, new Vector2(-210f, 40f), plus: false);
        config.PlusButton = Stepper(panel, PlusButton, new Vector2(210f, 40f), plus: true);
        config.MinusButton.OnClick.AddListener(config.DecreaseBid);
        config.PlusButton.OnClick.AddListener(config.IncreaseBid);

        // What the player has to pay with.
        var balanceRow = panel.AddChild("BalanceRow");
        balanceRow.LocalPosition = new Vector2(0f, 112f);
        Label(balanceRow, "BalanceCaption", new Vector2(-40f, 0f), new Vector2(160f, 24f), "Your balance:", 16f, Muted, align: HorizontalAlign.Right);
        Sprited(balanceRow, "Coin", new Vector2(56f, 0f), new Vector2(22f, 22f), "coin", Color.White);
        var balance = Label(balanceRow, "Balance", new Vector2(128f, 0f), new Vector2(120f, 24f), Balance(), 16f, Coin, bold: true, HorizontalAlign.Left);
        // Balance() gives the text at building time; the added component holds the label so that
        // it can be brought up to date later.
        balance.Node.AddComponent<UpdateCoinsFrameValue>().label = balance;

        var back = FriendlyButton(panel, CloseConfiguration, new Vector2(-160f, 196f), new Vector2(260f, 64f), "Back", 22f, StartScene.Blue, StartScene.BlueDark);
        back.OnClick.AddListener(config.HideThisScreen);
        // Start is kept on the controller as well as connected to it, so the controller can reach
        // the button itself. Back needs no such field.
        config.StartButton = FriendlyButton(panel, StartButton, new Vector2(160f, 196f), new Vector2(260f, 64f), "Start", 24f, StartScene.Green, StartScene.GreenDark);
        config.StartButton.OnClick.AddListener(config.startGame);

        var keyboard = screen.AddComponent<MenuKeyboard>();
        // The rows follow the screen from top to bottom: modes, fee steppers, then the two large
        // buttons. The toggles are cast because a row is an array of Component. A control added to
        // the panel has to be added here too, or the keyboard does not know of it.
        keyboard.Rows.AddRange([config.Toggles.Cast<Component>().ToArray(), [config.MinusButton, config.PlusButton], [back, config.StartButton]]);
        // Comes after the controller exists, since the dialog's Back button calls it.
        config.privateRoomJoin = BuildPrivateRoom(screen, config);
        return config;
    }

    /// <summary>The private room dialog over the configuration panel: create a room, or join one by its code.</summary>
    private static Node BuildPrivateRoom(Node screen, GameConfigrationController config)
    {
        // Has the size and position of the configuration panel, so it covers that panel exactly
        // while it is shown. It has no dimming of its own, as the parent screen already provides
        // it.
        var panel = Panel(screen, PrivateRoomDialog, Vector2.Zero, new Vector2(760f, 540f), PanelColor);
        var dialog = panel.AddComponent<EnterPrivateCodeDialogController>();
        dialog.GameConfiguration = screen;
        Label(panel, "Title", new Vector2(0f, -218f), new Vector2(640f, 46f), "Private Room", 32f, Ink, bold: true);
        Label(panel, "Subtitle", new Vector2(0f, -180f), new Vector2(640f, 24f), "Play friends with a code of your own", 16f, Muted);

        // The fee is read from the controller's constant, so the sentence follows when that value
        // changes.
        Label(panel, "CreateInfo", new Vector2(0f, -128f), new Vector2(640f, 24f),
            $"A new room: classic mode, entry fee {GameConfigrationController.PrivateRoomFee}. You start it when your friends are in.", 16f, Ink);
        dialog.createButton = FriendlyButton(panel, CreatePrivate, new Vector2(0f, -74f), new Vector2(300f, 60f), "Create a room", 22f, StartScene.Green, StartScene.GreenDark);
        dialog.createButton.OnClick.AddListener(dialog.CreateRoom);

        Box(panel, "Rule", new Vector2(0f, -18f), new Vector2(600f, 2f), Line);
        Label(panel, "JoinLabel", new Vector2(0f, 16f), new Vector2(640f, 26f), "Or join a friend's room with its code", 18f, Ink, bold: true);
        dialog.field = Field(panel, PrivateCodeField, new Vector2(-90f, 74f), 300f, "8-digit room code", ContentType.Standard, 16);
        dialog.inputField = dialog.field.Node;
        // The event's text is dropped because the dialog holds the field and can read it there.
        dialog.field.OnValueChanged.AddListener(_ => dialog.onValueChanged());
        // Submitting from the keyboard obeys the same condition as the Join button: while that is
        // not interactable, nothing happens. The button is created on the next lines, which works
        // because the lambda reads joinButton when a submit comes, not when it is registered.
        dialog.field.OnSubmit.AddListener(_ => { if (dialog.joinButton is { Interactable: true }) dialog.JoinByRoomID(); });
        dialog.joinButton = FriendlyButton(panel, JoinPrivate, new Vector2(160f, 74f), new Vector2(160f, 56f), "Join", 22f, StartScene.Blue, StartScene.BlueDark);
        dialog.joinButton.OnClick.AddListener(dialog.JoinByRoomID);
        // The dialog receives the hint's node rather than its text, so it can show or hide the
        // line but needs no access to the wording.
        dialog.confirmationText = Label(panel, "CodeHint", new Vector2(-90f, 118f), new Vector2(300f, 22f), "The code has 8 digits", 14f, Muted).Node;
        // Stored twice: the node to show and hide the message, the text to change what it says. It
        // begins with the wording for a room that was not found, and is hidden until a join fails.
        var failed = Label(panel, PrivateFailed, new Vector2(0f, 140f), new Vector2(640f, 24f), EnterPrivateCodeDialogController.NoRoomText, 16f, StartScene.Red, bold: true);
        dialog.failedDialog = failed.Node;
        dialog.failedText = failed;
        failed.Node.SetActive(false);

        var back = FriendlyButton(panel, "PrivateBack", new Vector2(0f, 196f), new Vector2(260f, 64f), "Back", 22f, StartScene.Blue, StartScene.BlueDark);
        // Back goes through the configuration's HideThisScreen, the same call its own Back button
        // makes, rather than just hiding this panel.
        back.OnClick.AddListener(config.HideThisScreen);
        panel.AddComponent<MenuKeyboard>().Rows.AddRange([[dialog.createButton], [dialog.field, dialog.joinButton], [back]]);
        // Hidden by itself although the parent is hidden too; otherwise it would cover the
        // configuration panel as soon as the screen is shown.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The dialog a start shows when the balance is below the fee.</summary>
    public static Node BuildLowBalance(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A node of its own in the world, not a child of the configuration screen, so its
        // visibility does not depend on that screen. OK merely hides it, and the same dialog can
        // be shown again.
        var window = Dimmed(world, LowBalanceDialog);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(500f, 270f), PanelColor);
        Sprited(panel, "Coin", new Vector2(0f, -82f), new Vector2(56f, 56f), "coin", Color.White);
        Label(panel, "Title", new Vector2(0f, -30f), new Vector2(440f, 40f), "Not enough coins", 28f, Ink, bold: true);
        Label(panel, "Info", new Vector2(0f, 10f), new Vector2(440f, 24f), "Your balance is below this game's entry fee.", 16f, Muted);
        var ok = FriendlyButton(panel, CloseLowBalance, new Vector2(0f, 80f), new Vector2(200f, 56f), "OK", 22f, StartScene.Blue, StartScene.BlueDark);
        ok.OnClick.AddListener(() => window.SetActive(false));
        window.AddComponent<MenuKeyboard>().Rows.Add([ok]);
        window.SetActive(false);
        return window;
    }

    /// <summary>The match-making screen and its controller; the header that opens it is returned.</summary>
    public static SetMyData BuildMatchmaking(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The controller sits on a separate node that stays active, so hiding the canvas does not
        // deactivate the controller or its two sound sources.
        var holder = world.CreateNode(ControlAvatarsNode);
        var control = holder.AddComponent<ControlAvatars>();
        control.playerJoin = SessionSounds.AddSource(holder, SessionSounds.PlayerJoined());
        control.playerLeft = SessionSounds.AddSource(holder, SessionSounds.PlayerLeft());

        var canvas = world.CreateNode(MatchPlayersCanvas);
        // Centred on the 1280 by 720 screen, so positions of the canvas's children count from the
        // middle: x from -640 to 640 and y from -360 at the top to 360 at the bottom.
        canvas.LocalPosition = new Vector2(640f, 360f);
        canvas.Size = new Vector2(1280f, 720f);
        var back = canvas.AddComponent<Image>();
        back.Sprite = Sprite.Named("gradient/1A237E/0D47A1");
        // The screen takes every tap: nothing of the menu is reachable beneath it.
        back.RaycastTarget = true;
        control.matchPlayersCanvas = canvas;

        Label(canvas, "Title", new Vector2(0f, -270f), new Vector2(800f, 56f), "Finding players", 40f, Color.White, bold: true);
        var info = Label(canvas, SearchInfo, new Vector2(0f, -226f), new Vector2(800f, 28f), "", 20f, Color.White.WithAlpha((byte)210));
        control.searchInfo = info;

        var timerNode = canvas.AddChild(WaitingTimer.NodeName);
        timerNode.LocalPosition = new Vector2(0f, -160f);
        timerNode.Size = new Vector2(200f, 60f);
        var timer = timerNode.AddComponent<WaitingTimer>();
        timer.label = timerNode.AddComponent<Text>();
        timer.label.FontSize = 48f;
        timer.label.Bold = true;
        timer.label.Color = StartScene.Yellow;

        var me = Place(canvas, "MyPlace", out var myAvatar, out var myName, StartScene.Blue);
        // Falls back to the first stock avatar when the player has no picture at building time.
        // The same image is given to the header below, which can replace it.
        myAvatar.Sprite = GameManager.Instance.avatarMy ?? Sprite.Named("avatar/0");
        var versus = Label(canvas, "Versus", Vector2.Zero, new Vector2(80f, 40f), "VS", 32f, Color.White.WithAlpha((byte)200), bold: true).Node;
        // One colour for each opponent slot, taken by index in the loop; the array must have at
        // least OpponentSlots entries, or building the screen fails with an index error.
        var seatColours = new[] { StartScene.Red, StartScene.Green, StartScene.Yellow };
        var places = new Node[GameManager.OpponentSlots];
        // Each place holds two nodes of equal size on top of each other: the searching sign and
        // the opponent's panel. The panel starts hidden, so the place first reads as being
        // searched. Index i means the same place in all of the controller's arrays, and a change
        // to one slot has to use the same index in the others.
        for (var i = 0; i < GameManager.OpponentSlots; i++)
        {
            var place = canvas.AddChild($"Place{i}");
            place.Size = new Vector2(200f, 220f);
            places[i] = place;
            control.OppoProgressBar[i] = Searching(place, $"Searching{i}");
            var panel = Place(place, $"Opponent{i}", out var picture, out var name, seatColours[i]);
            panel.LocalPosition = Vector2.Zero;
            control.OppoAvatar[i] = panel;
            control.OppoAvatarImage[i] = picture;
            control.OppoName[i] = name;
            panel.SetActive(false);
        }
        // Two players face each other; four sit in a row, the player first.
        control.Arrange = required =>
        {
            // With two, the player is at -220, VS at 0 and opponent 0 at 220. With four, the
            // player is at -420, VS at -210 and the opponents at 0, 210 and 420.
            var two = required <= 2;
            me.LocalPosition = new Vector2(two ? -220f : -420f, 20f);
            versus.LocalPosition = new Vector2(two ? 0f : -210f, 0f);
            for (var i = 0; i < places.Length; i++) places[i].LocalPosition = new Vector2(two ? 220f : 210f * i, 20f);
            // One place fewer than required is shown, as the player has a separate panel: 2 shows
            // place 0, and 4 shows places 0 to 2. For two players the others share position 220 as
            // well, but stay hidden.
            for (var i = 0; i < places.Length; i++) places[i].SetActive(i < required - 1);
        };

        // The node stays active and shows nothing because its text is empty; the timer holds it to
        // write the message.
        var noPlayer = Label(canvas, "NoPlayerFound", new Vector2(0f, 170f), new Vector2(800f, 40f), "", 28f, StartScene.Yellow, bold: true);
        timer.NoPlayerFound = noPlayer;

        // Cancel, the leaving notice and Leave room occupy the same spot at y 262, so no more than
        // one of them should be visible at a time. Cancel starts visible and the other two are
        // hidden. The two buttons also call different methods of the controller.
        var cancel = FriendlyButton(canvas, CancelSearch, new Vector2(0f, 262f), new Vector2(260f, 64f), "Cancel", 24f, StartScene.Red, StartScene.RedDark);
        cancel.OnClick.AddListener(control.cancelMatching);
        control.cancelGameButton = cancel.Node;
        control.cancellingNotice = Label(canvas, Cancelling, new Vector2(0f, 262f), new Vector2(600f, 30f), "Leaving the search…", 20f, Color.White.WithAlpha((byte)220)).Node;
        control.cancellingNotice.SetActive(false);
        var leave = FriendlyButton(canvas, LeaveRoom, new Vector2(0f, 262f), new Vector2(260f, 64f), "Leave room", 24f, StartScene.Red, StartScene.RedDark);
        leave.OnClick.AddListener(control.CancelWaitingForPlayer);
        control.CancelButton = leave.Node;
        leave.Node.SetActive(false);

        // The private host's code and start.
        var code = canvas.AddChild("RoomCode");
        // The children are placed relative to this point in the upper right, so the code, its
        // buttons and the notice move together and are hidden together.
        code.LocalPosition = new Vector2(440f, -270f);
        Box(code, "Back", Vector2.Zero, new Vector2(300f, 70f), Color.White.WithAlpha((byte)40), 20f);
        Label(code, "Caption", new Vector2(0f, -18f), new Vector2(280f, 22f), "Room code", 14f, Color.White.WithAlpha((byte)210));
        control.RoomIDText = Label(code, "RoomID", new Vector2(0f, 12f), new Vector2(280f, 34f), "", 28f, Color.White, bold: true);
        control.startButtonPrivate = FriendlyButton(code, "StartPrivate", new Vector2(0f, 80f), new Vector2(200f, 52f), "Start", 20f, StartScene.Green, StartScene.GreenDark);
        control.startButtonPrivate.OnClick.AddListener(control.StartGamePrivate);
        var share = FriendlyButton(code, ShareCodeButton, new Vector2(-78f, 140f), new Vector2(148f, 44f), "Share code", 17f, StartScene.Blue, StartScene.BlueDark);
        share.OnClick.AddListener(control.ShareCode);
        // Friends are invited from the friends window, into this room.
        var invite = FriendlyButton(code, InviteFriendsButton, new Vector2(78f, 140f), new Vector2(148f, 44f), "Invite friends", 17f, StartScene.Green, StartScene.GreenDark);
        // The friends menu is looked up at the click, inactive ones included, so it may be built
        // after this screen. If there is none, the click does nothing.
        invite.OnClick.AddListener(() => world.FindComponent<FacebookFriendsMenu>(includeInactive: true)?.ShowFriends());
        // Shifted 60 to the left because of its width: centred on the group at x 440 it would
        // reach 440 + 210 = 650, past the canvas edge at 640. Now it ends at 590.
        control.shareNotice = Label(code, "ShareNotice", new Vector2(-60f, 190f), new Vector2(420f, 22f), "", 15f, StartScene.Yellow, bold: true);
        control.shareNotice.Node.SetActive(false);
        control.RoomIDObject = code;
        code.SetActive(false);

        control.longTimeMessage = Label(canvas, "LongTimeMessage", new Vector2(0f, 210f), new Vector2(800f, 26f),
            "This is taking longer than usual. Hang on!", 18f, Color.White.WithAlpha((byte)220)).Node;
        control.longTimeMessage.SetActive(false);

        var failed = Dimmed(world, "FailedToJoinRoom");
        // Dimmed places a window for the world, at (640, 360). Under the canvas, whose children
        // count from its centre, the position must be zero for the window to cover it exactly.
        failed.SetParent(canvas);
        failed.LocalPosition = Vector2.Zero;
        var failedPanel = Panel(failed, "Panel", Vector2.Zero, new Vector2(480f, 230f), PanelColor);
        Label(failedPanel, "Title", new Vector2(0f, -50f), new Vector2(440f, 40f), "Could not join the room", 26f, Ink, bold: true);
        var failedOk = FriendlyButton(failedPanel, "FailedOk", new Vector2(0f, 50f), new Vector2(200f, 56f), "OK", 22f, StartScene.Blue, StartScene.BlueDark);
        // Confirming the failure takes the same way out as Leave room, so there is one path for
        // leaving a wait.
        failedOk.OnClick.AddListener(control.CancelWaitingForPlayer);
        failed.AddComponent<MenuKeyboard>().Rows.Add([failedOk]);
        failed.SetActive(false);
        control.FailedToJoinRoomWindow = failed;

        // Leave and the private start are listed although they begin hidden, because the
        // controller may show them later and the row is not built again.
        canvas.AddComponent<MenuKeyboard>().Rows.Add([cancel, leave, control.startButtonPrivate]);
        canvas.SetActive(false);

        // Added while the canvas is hidden, so its fields are filled before the canvas is first
        // shown. Its back button is the same node as the controller's cancel button, and both
        // classes therefore act on one object.
        var header = canvas.AddComponent<SetMyData>();
        header.avatar = myAvatar;
        header.name = myName;
        header.matchCanvas = canvas;
        header.controlAvatars = holder;
        header.backButton = cancel.Node;
        return header;
    }

    /// <summary>A place: a round picture in a seat-coloured rim, the name under it.</summary>
    private static Node Place(Node parent, string name, out Image picture, out Text label, Color rim)
    {
        // The picture is 124 wide over a circle of 136, which leaves a rim of 6 units around it.
        // The caller sets the position, and receives the picture and the name as out values to
        // fill in later.
        var place = parent.AddChild(name);
        place.Size = new Vector2(200f, 220f);
        Sprited(place, "Rim", new Vector2(0f, -20f), new Vector2(136f, 136f), "circle", rim);
        picture = Box(place, "Avatar", new Vector2(0f, -20f), new Vector2(124f, 124f), Color.White);
        picture.Sprite = Sprite.Named("avatar/0");
        label = Label(place, "Name", new Vector2(0f, 72f), new Vector2(190f, 30f), "", 20f, Color.White, bold: true);
        // A name wider than the 190 units of the label is cut with an ellipsis instead of running
        // into the neighbouring place.
        label.Overflow = TextOverflow.Ellipsis;
        return place;
    }

    /// <summary>The sign that a place is being searched for: a turning ring and a word.</summary>
    private static Node Searching(Node parent, string name)
    {
        // Uses the size, circle position and caption position of Place, so nothing jumps when an
        // opponent's panel takes the sign's place.
        var node = parent.AddChild(name);
        node.Size = new Vector2(200f, 220f);
        Sprited(node, "Back", new Vector2(0f, -20f), new Vector2(136f, 136f), "circle", Color.White.WithAlpha((byte)30));
        Sprited(node, "Track", new Vector2(0f, -20f), new Vector2(120f, 120f), "ring/0.12", Color.White.WithAlpha((byte)50));
        var ring = Sprited(node, "Ring", new Vector2(0f, -20f), new Vector2(120f, 120f), "ring/0.12", StartScene.Yellow);
        // The faint track is a full ring; this one shows 0.3 of it, an arc of 108 degrees, so that
        // its turning can be seen.
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.3f;
        var animator = ring.Node.AddComponent<Animator>();
        // One round lasts 1.2 seconds and turns the arc by 360 degrees, so a quarter of the way it
        // stands at 90. The end looks the same as the start, and the loop repeats without a jump.
        animator.Add(new ProceduralAnimation("Spin", 1.2f, loop: true, static (n, t) => n.LocalRotation = 360f * t));
        animator.Play("Spin");
        Label(node, "Question", new Vector2(0f, -20f), new Vector2(80f, 60f), "?", 44f, Color.White.WithAlpha((byte)200), bold: true);
        Label(node, "Text", new Vector2(0f, 72f), new Vector2(190f, 30f), "Searching…", 18f, Color.White.WithAlpha((byte)200));
        return node;
    }

    /// <summary>
    /// Makes a full-screen window over a half-transparent black. The dimming image is a raycast
    /// target, so taps beside the panel stop there and do not reach what lies beneath. The node is
    /// returned active, and the caller has to hide it.
    /// </summary>
    private static Node Dimmed(World world, string name)
    {
        var window = world.CreateNode(name);
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        dim.RaycastTarget = true;
        return window;
    }

    // The sign is drawn as bars rather than a glyph, so it stays crisp and centred at every size.
    private static Button Stepper(Node parent, string name, Vector2 at, bool plus)
    {
        var button = FriendlyButton(parent, name, at, new Vector2(72f, 72f), "", 40f, StartScene.Blue, StartScene.BlueDark);
        // The bars do not take taps, so a tap on the sign goes to the button under it. A radius of
        // 3.5 is half the bar's thickness of 7 and rounds its ends fully.
        Box(button.Node, "Bar", Vector2.Zero, new Vector2(30f, 7f), Color.White, 3.5f).RaycastTarget = false;
        // A plus is the minus bar crossed by the same bar upright, 7 by 30 instead of 30 by 7.
        if (plus) Box(button.Node, "Upright", Vector2.Zero, new Vector2(7f, 30f), Color.White, 3.5f).RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Gives 0 while no player data is loaded. The invariant culture keeps the digits and sign
    /// alike under any system language. API.Instance itself must already exist.
    /// </summary>
    private static string Balance() => (API.Instance.playerData?.amount ?? 0).ToString(CultureInfo.InvariantCulture);
}
