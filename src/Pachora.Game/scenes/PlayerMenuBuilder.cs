/*
 * Builds the in-game menu for befriending, blocking or reporting another player, with the small
 * buttons that open it. The visible menu is a node that is shown and hidden, while its logic sits
 * on a separate holder node that Build leaves active. A tap on a seat's button calls showMenuFor
 * with that seat's slot, and the menu's own buttons then call AddFriend, Block, Report or hideMenu
 * on the same component.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Session;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>The game scene's small player menu, opened by tapping another seat's avatar: add friend, block, report.</summary>
public static class PlayerMenuBuilder
{
    public const string MenuName = "SmallPlayerMenu";
    public const string AddFriendButton = "AddFriendButton";
    public const string BlockButton = "BlockPlayerButton";
    public const string ReportButton = "ReportPlayerButton";
    public const string CloseButton = "ClosePlayerMenu";
    public const string Notice = "PlayerMenuNotice";
    public const string OpenButtonPrefix = "PlayerMenuButton";

    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");

    public static PlayFabAddFriend Build(World world, Node canvas, GameGUIController gui)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(gui);
        var menuNode = canvas.AddChild(MenuName);
        menuNode.LocalPosition = new Vector2(640f, 360f);
        menuNode.Size = new Vector2(340f, 330f);
        var panel = Panel(menuNode, "Panel", Vector2.Zero, menuNode.Size, PanelColor);
        var title = Label(panel, "Title", new Vector2(0f, -130f), new Vector2(300f, 36f), "", 24f, Ink, bold: true);
        var add = FriendlyButton(panel, AddFriendButton, new Vector2(0f, -70f), new Vector2(260f, 52f), "Add friend", 20f, StartScene.Green, StartScene.GreenDark);
        var block = FriendlyButton(panel, BlockButton, new Vector2(0f, -6f), new Vector2(260f, 52f), "Block", 20f, StartScene.Red, StartScene.RedDark);
        var report = FriendlyButton(panel, ReportButton, new Vector2(0f, 58f), new Vector2(260f, 52f), "Report", 20f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink);
        var close = FriendlyButton(panel, CloseButton, new Vector2(0f, 122f), new Vector2(260f, 52f), "Close", 20f, StartScene.Blue, StartScene.BlueDark);

        // Placed on the canvas and not in the menu, so a message can remain visible after the menu
        // is hidden.
        var notice = Label(canvas, Notice, new Vector2(640f, 40f), new Vector2(600f, 30f), "", 20f, Color.White, bold: true);
        notice.Node.SetActive(false);

        // Both components live outside menuNode because hiding that node would make them inactive
        // along with it.
        var holder = canvas.AddChild("PlayerMenu");
        var menu = holder.AddComponent<PlayFabAddFriend>();
        menu.menuObject = menuNode;
        menu.titleText = title;
        menu.noticeText = notice;
        menu.gui = gui;
        var check = holder.AddComponent<CheckIfPlayerIsFriend>();
        check.menuObject = menuNode;
        check.addFriendButton = add.Node;
        add.OnClick.AddListener(menu.AddFriend);
        block.OnClick.AddListener(menu.Block);
        report.OnClick.AddListener(menu.Report);
        close.OnClick.AddListener(menu.hideMenu);
        // A small button at the corner of each other seat's avatar opens it for that seat's player (the avatar itself
        // opens the player's info); it shows only while a person of an online game sits there.
        for (var slot = 1; slot < 4; slot++)
        {
            // Each listener needs its own copy. Capturing slot itself would make all the buttons
            // pass 4, the value the loop ends on.
            var s = slot;
            // Slots count from 0 and node names from 1: slot 1 is "Player2" and slot 3 is
            // "Player4". "Player1" gets no button. A seat missing from the canvas is skipped, and
            // its entry in openButtons is not set here.
            if (canvas.FindInSubtree($"Player{slot + 1}") is not { } seat) continue;
            // The top right corner, moved 6 inwards; y grows downwards. A seat of 100 by 100 gives
            // (44, -44).
            var open = FriendlyButton(seat, OpenButtonPrefix + slot, new Vector2(seat.Size.X / 2f - 6f, -seat.Size.Y / 2f + 6f), new Vector2(34f, 34f), "+", 20f,
                StartScene.Green, StartScene.GreenDark);
            open.OnClick.AddListener(() => menu.showMenuFor(s));
            open.Node.SetActive(false);
            // Indexed by slot, the same number showMenuFor receives, so index 0 is not filled
            // here.
            menu.openButtons[slot] = open.Node;
        }
        menuNode.SetActive(false);
        return menu;
    }
}
