/*
 * Builds the account buttons at the left of the menu and the three screens behind them: profile
 * editor, name change and sandbox video. Build makes the hidden screens first, hands their parts
 * and some existing menu nodes to InitMenuScript, and then creates the buttons that call into it.
 * The editor has a controller of its own, while the name window is run by InitMenuScript and the
 * video by SandboxRewardedAd. Build returns a function for the escape key that closes one open
 * screen per call.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using Pachora.Game.Server;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>
/// The menu's column of account actions at the left, under the player card: the profile editor, the name change,
/// the rewarded video, the invitation to share, the store page and logout; with their windows.
/// </summary>
public static class ProfileScreens
{
    // Node names, for tests and for finding things in the tree.
    public const string EditProfileButton = "EditProfileButton";
    public const string ChangeNameButton = "ChangeNameButton";
    public const string VideoButton = "FreeCoinsButton";
    public const string ShareButton = "ShareButton";
    public const string StoreButton = "StoreButton";
    public const string LogoutButton = "LogoutButton";
    public const string EditProfileWindow = "EditProfileWindow";
    public const string NameField = "ProfileNameField";
    public const string PictureField = "PictureFileField";
    public const string UsePicture = "UsePictureButton";
    public const string SaveProfile = "SaveProfileButton";
    public const string CloseProfile = "CloseProfileButton";
    public const string ProfileNotice = "ProfileNotice";
    public const string Preview = "ProfilePreview";
    public const string ChangeNameWindow = "ChangeNameWindow";
    public const string NewNameField = "NewNameField";
    public const string SaveName = "SaveNameButton";
    public const string CloseName = "CloseNameButton";
    public const string NameNotice = "NameNotice";
    public const string AdScreen = "SandboxAdScreen";
    public const string SkipAd = "SkipAdButton";
    public const string ReferralLabel = "ReferralCodeLabel";

    /// <summary>Avatar button i of the editor's grid.</summary>
    public static string AvatarButton(int i) => "Avatar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Muted = Color.FromHex("#607D8B");

    /// <summary>
    /// Centre of the column. With buttons 170 wide it runs from x = 10 to x = 180.
    /// </summary>
    private const float ColumnX = 95f;
    private static readonly Vector2 ButtonSize = new(170f, 50f);

    /// <summary>Builds the column and its hidden windows for the logged-in player; returns what escape closes first.</summary>
    public static Func<bool> Build(World world, InitMenuScript menu, Node? card)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(menu);
        var column = world.CreateNode("AccountColumn");
        // Under the other column's windows, as that column is: a window of the menu covers both.
        if (world.Find("MenuColumn") is { } other) column.SetSiblingIndex(other.SiblingIndex);
        var editor = BuildEditor(world, card);
        var rename = BuildRename(world, menu);
        var ad = BuildAd(world);
        menu.rewardedAds = ad;
        // A missing card, child or component leaves these two references null instead of failing
        // here, so the menu can be built without a player card.
        menu.playerName = card?.FindChild(MenuScene.PlayerName)?.GetComponent<Text>();
        menu.playerAvatar = card?.FindChild("Avatar")?.GetComponent<Image>();
        // The daily window may be hidden at this point, hence the search through inactive nodes as
        // well.
        menu.DailyRewardObj = world.Find(RewardScreens.DailyWindow, includeInactive: true);
        // Looked up without inactive nodes. The windows built above have a child called "Panel"
        // too, but they are hidden by now.
        menu.menuCanvas = world.Find("Panel");
        menu.gameTitle = world.Find("Header");

        (string Name, string Label, Color Face, Color Lip, Action Click)[] buttons =
        [
            (EditProfileButton, "Edit profile", StartScene.Blue, StartScene.BlueDark, () => editor.SetActive(true)),
            (ChangeNameButton, "Change name", StartScene.Green, StartScene.GreenDark, menu.showChangeDialog),
            (VideoButton, "Free coins", StartScene.Yellow, Color.FromHex("#F9A825"), menu.ShowRewardedAd),
            (ShareButton, "Share", StartScene.Blue, StartScene.BlueDark, menu.ShareCode),
            (StoreButton, "Rate us", StartScene.Green, StartScene.GreenDark, menu.QuitApp),
            (LogoutButton, "Log out", StartScene.Red, StartScene.RedDark, menu.switchUser),
        ];
        // Rows are 70 apart from y = 200, so the six buttons sit at 200, 270, 340, 410, 480 and
        // 550. With a height of 50, that leaves gaps of 20.
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            // White text would be hard to read on yellow, so that face gets the dark ink.
            var ink = b.Face == StartScene.Yellow ? Ink : Color.White;
            FriendlyButton(column, b.Name, new Vector2(ColumnX, 200f + 70f * i), ButtonSize, b.Label, 18f, b.Face, b.Lip, ink).OnClick.AddListener(b.Click);
        }
        // The card (which opens the wallet) shows the code a friend enters on the referral screen.
        if (card != null && API.Instance.playerData is { code.Length: > 0 } player)
            Label(card, ReferralLabel, new Vector2(32f, 25f), new Vector2(210f, 18f), "Referral code: " + player.code, 14f, Muted, align: HorizontalAlign.Left);
        // Has to come after the column and windows are created: as the last sibling, the alert
        // text is drawn over them.
        world.Find(AlertObject.TextName, includeInactive: true)?.SetAsLastSibling();
        Node[] windows = [editor, rename];
        // Returns true when it closed something, so the caller knows the key is used up, and false
        // when nothing here was open. If both windows are open, the first call hides the editor,
        // the second the name window, and the third returns false.
        return () =>
        {
            // The video is checked first because its screen covers everything else; escape acts as
            // its Close button does.
            if (ad.IsPlaying)
            {
                ad.Skip();
                return true;
            }
            foreach (var window in windows)
            {
                if (!window.ActiveSelf) continue;
                window.SetActive(false);
                return true;
            }
            return false;
        };
    }

    /// <summary>
    /// Lays out the editor and gives its controller each part it works on. The card is needed only
    /// for the name and picture shown in the menu, and may be null.
    /// </summary>
    private static Node BuildEditor(World world, Node? card)
    {
        var window = Dimmed(world, EditProfileWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(980f, 560f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -236f), new Vector2(600f, 44f), "Your profile", 32f, Ink, bold: true);

        // Left: the preview and the name.
        Sprited(panel, "PreviewRim", new Vector2(-300f, -100f), new Vector2(150f, 150f), "circle", StartScene.Blue);
        // A corner radius of 70 on a side of 140 makes a circle. The rim behind it is 150 wide and
        // shows as a ring of 5.
        var preview = Box(panel, Preview, new Vector2(-300f, -100f), new Vector2(140f, 140f), Color.White, 70f);
        Label(panel, "NameLabel", new Vector2(-300f, 10f), new Vector2(360f, 24f), "Your name", 18f, Ink, bold: true);
        var name = Field(panel, NameField, new Vector2(-300f, 54f), 360f, "Your name", ContentType.Standard, 32);

        // Right: the built-in avatars.
        Label(panel, "AvatarsLabel", new Vector2(190f, -196f), new Vector2(520f, 24f), "Choose an avatar", 18f, Ink, bold: true);
        // Left empty here. The avatars come from AvatarChoice, which the controller receives
        // further down.
        var grid = panel.AddChild("AvatarGrid");
        grid.LocalPosition = new Vector2(190f, -70f);
        grid.Size = new Vector2(540f, 220f);

        // Below: a picture file of the player's own.
        Label(panel, "PictureLabel", new Vector2(0f, 112f), new Vector2(900f, 24f), "Or use a picture of your own: type the path of a PNG or JPEG file", 16f, Muted);
        var path = Field(panel, PictureField, new Vector2(-90f, 160f), 720f, "/home/you/Pictures/me.png", ContentType.Standard, 1024);
        var use = FriendlyButton(panel, UsePicture, new Vector2(380f, 160f), new Vector2(170f, 52f), "Use picture", 18f, StartScene.Blue, StartScene.BlueDark);

        var notice = Label(panel, ProfileNotice, new Vector2(0f, 206f), new Vector2(900f, 22f), "", 16f, StartScene.Red, bold: true);
        notice.Node.SetActive(false);
        var save = FriendlyButton(panel, SaveProfile, new Vector2(-120f, 246f), new Vector2(200f, 52f), "Save", 20f, StartScene.Green, StartScene.GreenDark);
        var close = FriendlyButton(panel, CloseProfile, new Vector2(120f, 246f), new Vector2(200f, 52f), "Cancel", 20f, StartScene.Red, StartScene.RedDark);

        // Dimmed returned the window inactive, so the controller does not begin before the
        // assignments that follow.
        var editor = window.AddComponent<EditProfileController>();
        editor.window = window;
        editor.changeName = name;
        editor.gridView = grid;
        editor.editProfleAvatar = preview;
        editor.AlertObj = notice;
        editor.picturePath = path;
        // The name and picture on the player card, apart from the editor's own field and preview.
        // Both references stay null when there is no card.
        editor.PlayerNameMain = card?.FindChild(MenuScene.PlayerName)?.GetComponent<Text>();
        editor.PlayerAvatarMain = card?.FindChild("Avatar")?.GetComponent<Image>();
        // A method in place of a prefab: given the grid and an index, it creates that avatar's
        // nodes and returns their controller.
        editor.buttonPrefab = AvatarChoice;
        use.OnClick.AddListener(editor.UsePictureFile);
        // Enter in the path field does the same as the button. The submitted text is ignored here,
        // since the controller holds the field itself.
        path.OnSubmit.AddListener(_ => editor.UsePictureFile());
        save.OnClick.AddListener(editor.Save);
        // Cancel hides the window and does nothing else: it neither saves nor resets what was
        // typed.
        close.OnClick.AddListener(() => window.SetActive(false));
        return window;
    }

    // Avatar i: a frame that turns green when chosen, and the avatar in it; six to a row.
    private static ProfilePictureController AvatarChoice(Node grid, int i)
    {
        var node = grid.AddChild(AvatarButton(i));
        // The remainder picks the column and the quotient the row. Avatar 8 is in column 2 of row
        // 1, at (-45, 45). The grid, 540 by 220, has room for two rows, twelve avatars; index 12
        // would land at y = 145, below its edge.
        node.LocalPosition = new Vector2(-225f + 90f * (i % 6), -55f + 100f * (i / 6));
        node.Size = new Vector2(84f, 84f);
        // Three circles stacked from the back: the frame at 84, the rim at 74 and the picture at
        // 70. That leaves 5 of the frame visible around the edge, enough to show its colour.
        var frame = Sprited(node, "Frame", Vector2.Zero, new Vector2(84f, 84f), "circle", EditProfileController.NotChosen);
        // The rim and the picture take no taps, so neither stands between the pointer and the
        // avatar's button.
        Sprited(node, "Rim", Vector2.Zero, new Vector2(74f, 74f), "circle", Line).RaycastTarget = false;
        var picture = Box(node, "Picture", Vector2.Zero, new Vector2(70f, 70f), Color.White, 35f);
        picture.RaycastTarget = false;
        node.AddComponent<Button>();
        var choice = node.AddComponent<ProfilePictureController>();
        choice.frame = frame;
        choice.picture = picture;
        return choice;
    }

    /// <summary>
    /// This window gets no controller. Its parts are handed to the menu script, which reads the
    /// field and shows the notice in changeUserName.
    /// </summary>
    private static Node BuildRename(World world, InitMenuScript menu)
    {
        var window = Dimmed(world, ChangeNameWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(560f, 300f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -100f), new Vector2(480f, 40f), "Change your name", 28f, Ink, bold: true);
        var field = Field(panel, NewNameField, new Vector2(0f, -30f), 440f, "Your new name", ContentType.Standard, 32);
        var notice = Label(panel, NameNotice, new Vector2(0f, 22f), new Vector2(480f, 22f), "", 16f, StartScene.Red, bold: true);
        notice.Node.SetActive(false);
        var save = FriendlyButton(panel, SaveName, new Vector2(-110f, 90f), new Vector2(190f, 52f), "Save", 20f, StartScene.Green, StartScene.GreenDark);
        var close = FriendlyButton(panel, CloseName, new Vector2(110f, 90f), new Vector2(190f, 52f), "Cancel", 20f, StartScene.Red, StartScene.RedDark);
        menu.changeDialog = window;
        menu.inputNewName = field;
        menu.tooShortText = notice;
        save.OnClick.AddListener(menu.changeUserName);
        // Enter in the field and the Save button share one path, so the menu script applies the
        // same checks to both.
        field.OnSubmit.AddListener(_ => menu.changeUserName());
        close.OnClick.AddListener(() => window.SetActive(false));
        return window;
    }

    // The sandbox video: a dark screen that says what it is, counts down and may be closed early.
    private static SandboxRewardedAd BuildAd(World world)
    {
        var screen = world.CreateNode(AdScreen);
        screen.LocalPosition = new Vector2(640f, 360f);
        screen.Size = new Vector2(1280f, 720f);
        var back = screen.AddComponent<Image>();
        back.Color = Color.FromHex("#101820").WithAlpha((byte)245);
        // Takes every tap that misses the Close button, so nothing of the menu can be pressed
        // behind the video.
        back.RaycastTarget = true;
        Sprited(screen, "Play", new Vector2(0f, -120f), new Vector2(120f, 120f), "circle", StartScene.Yellow);
        Label(screen, "PlayMark", new Vector2(6f, -120f), new Vector2(120f, 120f), "\u25B6", 56f, Ink, bold: true);
        Label(screen, "Title", new Vector2(0f, 0f), new Vector2(900f, 50f), "Sandbox video", 40f, Color.White, bold: true);
        Label(screen, "Caption", new Vector2(0f, 44f), new Vector2(900f, 26f), "A rewarded video of an ad network would play here.", 18f, Color.White.WithAlpha((byte)200));
        var countdown = Label(screen, "Countdown", new Vector2(0f, 100f), new Vector2(600f, 30f), "", 22f, StartScene.Yellow, bold: true);
        Box(screen, "Track", new Vector2(0f, 146f), new Vector2(600f, 14f), Color.White.WithAlpha((byte)50), 7f);
        // Starts with no width at the left end of the track, which is 600 wide around x = 0 and so
        // begins at -300. Only the width has to change for it to fill: 300 reaches the middle, 600
        // the end.
        var bar = Box(screen, "Bar", new Vector2(-300f, 146f), new Vector2(0f, 14f), StartScene.Yellow, 7f).Node;
        // The pivot on the left edge keeps that edge fixed while the bar widens. With a centred
        // pivot it would spread to both sides of x = -300.
        bar.Pivot = new Vector2(0f, 0.5f);
        var skip = FriendlyButton(screen, SkipAd, new Vector2(540f, -300f), new Vector2(150f, 44f), "Close", 18f, StartScene.Red, StartScene.RedDark);
        // Sits on the screen node it is given to control, so the component is inactive too while
        // that screen is hidden.
        var ad = screen.AddComponent<SandboxRewardedAd>();
        ad.screen = screen;
        ad.countdown = countdown;
        ad.bar = bar;
        skip.OnClick.AddListener(ad.Skip);
        // Hidden only after the wiring, and before the menu is shown with it; the screen must not
        // cover the menu until a video is asked for.
        screen.SetActive(false);
        return ad;
    }

    /// <summary>
    /// The common base of the editor and name windows: a full-size backdrop that dims the menu and
    /// takes its taps. It is returned inactive, so callers can add and wire their contents unseen,
    /// and opening it later takes no more than SetActive(true).
    /// </summary>
    private static Node Dimmed(World world, string name)
    {
        var window = world.CreateNode(name);
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        dim.RaycastTarget = true;
        window.SetActive(false);
        return window;
    }
}
