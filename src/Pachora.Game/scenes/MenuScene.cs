/*
 * Builds the menu scene as a node tree and connects its controls to InitMenuScript, the
 * saved-games list and the online screens. Build first makes the managers and restores the stored
 * choices, then creates chips that show the state of GameManager and write changes back through
 * the menu component. The windows follow, and their order of creation decides what covers what.
 * Each window that escape can close adds a function to the ClosedFirst list of QuitOnEscapeOrBack.
 * Parts that need a player record are left out when API.Instance.playerData is null, so later
 * steps must cope with missing nodes.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Menu;
using Pachora.Game.Server;
using Pachora.Game.Session;
using Pachora.Game.Wallet;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>
/// The menu: two or four players, the mode, the colour to play, an online game (through its configuration
/// screen), a game against the computer or a pass-and-play game, and the sound switch.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNames.MenuScene;

    // Node names, for tests and for finding things in the tree.
    public const string PlayComputer = "PlayComputer";
    public const string PlayLocal = "PlayLocal";
    public const string PlayOnline = "PlayOnline";
    public const string PlayPrivate = "PlayPrivate";
    public const string SoundToggle = "SoundToggle";
    public const string SavedGamesButton = "SavedGamesButton";
    public const string SavedGamesWindow = "SavedGamesWindow";
    public const string ProfileCard = "ProfileCard";
    public const string PlayerName = "PlayerName";
    public const string Balance = "Balance";

    // Where every row of choices begins, right of its label.
    private const float RowLeft = -250f;

    private static readonly Color Muted = Color.FromHex("#607D8B");
    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");

    // Colour choice i, as the turn manager numbers the colours.
    private static readonly (string Label, Color Seat)[] Colours =
        [("Blue", StartScene.Blue), ("Red", StartScene.Red), ("Green", StartScene.Green), ("Yellow", Color.FromHex("#F9A825"))];

    /// <summary>
    /// Runs in an order that later steps rely on: managers, stored choices, controls, then windows
    /// from the lowest to the topmost. GameManager outlives a single call, and this method stores
    /// nodes of the new scene in it, replacing those from an earlier build.
    /// </summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        StaticGameVariablesController.GetOrCreate(world);
        // The matchmaking manager resets the player count when it is made, so it is made before the menu reads it.
        var manager = world.Find("PlayFabManager", includeInactive: true)?.GetComponent<PlayFabManager>()
            ?? world.CreateNode("PlayFabManager").AddComponent<PlayFabManager>();
        var gm = GameManager.Instance;
        // Has to run before the chips are made, since they take their first state from gm.type,
        // gm.mode and gm.isColorSelected. A later call would leave the chips showing one choice
        // and the game state holding another.
        InitMenuScript.RestoreChoices(world, gm);

        var bg = Backdrop(world);

        var header = world.CreateNode("Header");
        header.LocalPosition = new Vector2(640f, 80f);
        header.Size = new Vector2(600f, 100f);
        Label(header, "Title", new Vector2(0f, -14f), new Vector2(400f, 60f), "Pachora", 48f, Color.White, bold: true);
        Label(header, "Subtitle", new Vector2(0f, 30f), new Vector2(600f, 26f), "Choose your game", 18f, Color.White.WithAlpha((byte)210));

        // Without a player record no card is made. The later lookups of ProfileCard then give
        // null, which is passed on to WalletScreens.
        if (API.Instance.playerData is { } player) BuildProfile(world, player);

        var menuNode = world.CreateNode("Menu");
        var menu = menuNode.AddComponent<InitMenuScript>();
        menu.playFabManager = manager;

        var panel = world.CreateNode("Panel");
        panel.LocalPosition = new Vector2(640f, 400f);
        panel.Size = new Vector2(900f, 500f);
        // Three enlarged boxes imitate a soft shadow. i = 3 is drawn first, 18 larger with alpha
        // 16 and 16 lower; i = 2 is 12 larger with alpha 28; i = 1 is 6 larger with alpha 40.
        // Counting down puts the largest and faintest at the bottom, so the shadow darkens towards
        // the panel.
        for (var i = 3; i >= 1; i--)
            Box(panel, $"Shadow{i}", new Vector2(0f, 4f + 4f * i), panel.Size + new Vector2(6f * i, 6f * i), Color.Black.WithAlpha((byte)(52 - 12 * i)), 28f + 3f * i);
        Box(panel, "Body", Vector2.Zero, panel.Size, PanelColor, 28f);

        Row(panel, "Players", -180f);
        var players = panel.AddChild("PlayerChoice");
        players.LocalPosition = new Vector2(0f, -180f);
        // The group ties the chips of this row together. When one chip goes off because another
        // was chosen, its listener may run as well, which is why the listeners in these rows act
        // when the value is true.
        var playersGroup = players.AddComponent<ToggleGroup>();
        var two = Chip(players, "TwoPlayers", new Vector2(RowLeft + 102.5f, 0f), "2 players", StartScene.Blue, playersGroup);
        var four = Chip(players, "FourPlayers", new Vector2(RowLeft + 322.5f, 0f), "4 players", StartScene.Blue, playersGroup);
        // Runs before the listeners are attached, so showing the stored choice does not call back
        // into the menu as if the player had clicked. A type other than FourPlayer, a private room
        // for instance, shows "2 players".
        Choose(gm.type == MyGameType.FourPlayer ? four : two, two, four);
        // SetNoOfPlayers takes the index of the choice and not a number of seats: 0 for two
        // players, 1 for four.
        two.OnValueChanged.AddListener(on => { if (on) menu.SetNoOfPlayers(0); });
        four.OnValueChanged.AddListener(on => { if (on) menu.SetNoOfPlayers(1); });

        Row(panel, "Mode", -100f);
        var modes = panel.AddChild("ModeChoice");
        modes.LocalPosition = new Vector2(0f, -100f);
        var modeGroup = modes.AddComponent<ToggleGroup>();
        // The position in this array is the number passed to SetMode, and the switch below
        // translates the stored mode back to it: Quick to 1, Master to 2, anything else to 0. A
        // new or moved label needs the same change in that switch. The chips stand 220 apart.
        var modeChips = new[] { "Classic", "1 Goti", "2 Goti" }
            .Select((label, i) => Chip(modes, $"Mode{i}", new Vector2(RowLeft + 102.5f + 220f * i, 0f), label, StartScene.Green, modeGroup)).ToArray();
        Choose(modeChips[gm.mode switch { MyGameMode.Quick => 1, MyGameMode.Master => 2, _ => 0 }], modeChips);
        for (var i = 0; i < modeChips.Length; i++)
        {
            // Each listener needs its own copy. The loop variable is shared by the lambdas, so
            // after the loop all three would pass 3, which matches none of the chips.
            var index = i;
            modeChips[i].OnValueChanged.AddListener(on => { if (on) menu.SetMode(index); });
        }

        Row(panel, "Your colour", -20f);
        var colours = panel.AddChild("ColourChoice");
        colours.LocalPosition = new Vector2(0f, -20f);
        var colourGroup = colours.AddComponent<ToggleGroup>();
        // A chip is 156 wide, so adding 78 puts the left edge of the first one at RowLeft, and the
        // step of 166 leaves gaps of 10. The fourth is centred at 326 and ends at 404, inside the
        // panel's right edge at 450.
        var colourChips = Colours
            .Select((c, i) => Chip(colours, $"Colour{c.Label}", new Vector2(RowLeft + 78f + 166f * i, 0f), c.Label, c.Seat, colourGroup, width: 156f)).ToArray();
        // The stored number is limited to the four chips, so -1 shows blue and 7 shows yellow
        // instead of failing with an index out of range. The clamp affects what is shown; the
        // stored value stays as it is.
        Choose(colourChips[Math.Clamp(gm.isColorSelected, 0, 3)], colourChips);
        for (var i = 0; i < colourChips.Length; i++)
        {
            var index = i;
            colourChips[i].OnValueChanged.AddListener(on => { if (on) menu.SetColor(index); });
        }

        // The menu's choices as they are shown: an online screen in between may have changed the game state.
        void ApplyChoices()
        {
            // The players are set first and then the mode. FindIndex gives -1 when no mode chip is
            // on, and in that case the mode in the game state is left alone.
            menu.SetNoOfPlayers(four.IsOn ? 1 : 0);
            var mode = Array.FindIndex(modeChips, t => t.IsOn);
            if (mode >= 0) menu.SetMode(mode);
        }
        var online = FriendlyButton(panel, PlayOnline, new Vector2(-290f, 94f), new Vector2(270f, 72f), "Play online", 24f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink);
        online.OnClick.AddListener(() =>
        {
            // Sends just the number of players before the configuration screen opens, while the
            // two offline buttons go through ApplyChoices and send the mode too. This also
            // replaces a Private type left behind by the private room button.
            menu.SetNoOfPlayers(four.IsOn ? 1 : 0);
            menu.ShowGameConfiguration(0);
        });
        var computer = FriendlyButton(panel, PlayComputer, new Vector2(0f, 94f), new Vector2(270f, 72f), "Play the computer", 22f, StartScene.Green, StartScene.GreenDark);
        computer.OnClick.AddListener(() =>
        {
            ApplyChoices();
            menu.playOffline();
        });
        var local = FriendlyButton(panel, PlayLocal, new Vector2(290f, 94f), new Vector2(270f, 72f), "Pass and play", 24f, StartScene.Blue, StartScene.BlueDark);
        local.OnClick.AddListener(() =>
        {
            ApplyChoices();
            menu.PlayLocalPlayer();
        });
        // A room of friends, by its code.
        var privateRoom = FriendlyButton(panel, PlayPrivate, new Vector2(-290f, 158f), new Vector2(230f, 30f), "Private room with a code", 14f, StartScene.Blue, StartScene.BlueDark);
        privateRoom.OnClick.AddListener(() =>
        {
            // No chip stands for a private room, so its type and its four seats are written to the
            // game state directly. The chips do not show this, which is why the other play buttons
            // send the player choice again before they start.
            gm.type = MyGameType.Private;
            gm.requiredPlayers = 4;
            menu.ShowGameConfiguration(2);
        });
        Label(panel, "ComputerHint", new Vector2(0f, 150f), new Vector2(270f, 22f), "Bots take the other seats", 14f, Muted);
        Label(panel, "LocalHint", new Vector2(290f, 150f), new Vector2(270f, 22f), "Friends take turns here", 14f, Muted);

        var savedButton = FriendlyButton(panel, SavedGamesButton, new Vector2(-150f, 200f), new Vector2(220f, 48f), "Saved games", 18f, StartScene.Red, StartScene.RedDark);
        // Created here, after the panel, so that it covers the menu when opened. The button merely
        // activates it; the window's own AllSavedGames component handles the content.
        var savedWindow = BuildSavedGames(world);
        savedButton.OnClick.AddListener(() => savedWindow.SetActive(true));

        // The mute switch: on means silent.
        var soundRow = panel.AddChild("Sound");
        soundRow.LocalPosition = new Vector2(150f, 200f);
        var mute = Chip(soundRow, SoundToggle, Vector2.Zero, "Mute", StartScene.Yellow, group: null, width: 180f);
        var setting = soundRow.AddComponent<SoundSetting>();
        setting.toggle = mute;
        // Called once the toggle is assigned and before the listener is attached, so a change that
        // Refresh makes to the toggle does not come back through OnVaueChanged as a click.
        setting.Refresh();
        mute.OnValueChanged.AddListener(_ => setting.OnVaueChanged());
        var keyboard = menuNode.AddComponent<MenuKeyboard>();
        // The rows follow the screen from top to bottom and each row runs from left to right,
        // except that the main play buttons start with online, computer, local as they stand. The
        // row with saved games and mute has to stay last, because the online games button is
        // appended to the last row further down.
        keyboard.Rows.AddRange([[two, four], modeChips, colourChips, [online, computer, local], [privateRoom], [savedButton, mute]]);
        SessionSounds.AddMusic(bg);

        // The wallet's button and windows first: the online game's screens cover them while they are shown.
        var closeWallet = WalletScreens.Build(world, world.Find(ProfileCard));
        var closeColumn = RewardScreens.Build(world);
        // The account's actions and their windows, at the left under the player card.
        var closeAccount = API.Instance.playerData is not null ? ProfileScreens.Build(world, menu, world.Find(ProfileCard)) : null;
        // Both columns' buttons under the wallet's windows too: an open wallet covers them as it covers the menu.
        foreach (var name in new[] { "MenuColumn", "AccountColumn" })
        {
            // A column that lies above the wallet's entry takes over the entry's index. For
            // example, with the entry at 6 and a column at 9, the column is moved to 6. A column
            // already below stays where it is, and nothing happens when either node is missing, as
            // the account column can be without a player.
            if (world.Find(name) is { } buttons && world.Find("WalletEntry") is { } walletEntry && buttons.SiblingIndex > walletEntry.SiblingIndex)
                buttons.SetSiblingIndex(walletEntry.SiblingIndex);
        }

        // The online game's screens, over the menu.
        var configuration = OnlineScreens.BuildConfiguration(world);
        // The configuration node is given to the menu, which opens it, and to ControlAvatars on
        // the match-making screen, which can then refer back to it. Both must point to the same
        // node.
        menu.GameConfigurationScreen = configuration.Node;
        var matchmaking = OnlineScreens.BuildMatchmaking(world);
        // GameManager keeps the match-making screen and, below, the low-balance window, so code
        // outside this scene can reach them. Each build has to set them again, or they would still
        // refer to nodes of an earlier scene.
        gm.matchPlayerObject = matchmaking;
        matchmaking.controlAvatars!.GetComponent<ControlAvatars>()!.GameConfigurationScreen = configuration.Node;
        var lowBalance = OnlineScreens.BuildLowBalance(world);
        gm.dialog = lowBalance;
        // Friends and invitations, for a logged-in player: an invitation shows over the match-making screen.
        Func<bool>? closeFriends = API.Instance.playerData is not null ? FriendsScreens.Build(world) : null;
        var loaderCanvas = world.CreateNode(LoaderPanelHandler.CanvasName);
        // Centred and as large as the screen, the same layout as in the login scene, since the
        // busy overlay is positioned from the centre of this canvas.
        loaderCanvas.LocalPosition = new Vector2(640f, 360f);
        loaderCanvas.Size = new Vector2(1280f, 720f);

        LoginSplash.AddQuitQuestion(world);
        if (world.FindComponent<QuitOnEscapeOrBack>(includeInactive: true) is { } quit)
        {
            var places = matchmaking.controlAvatars!.GetComponent<ControlAvatars>()!;
            // Each entry returns true if it closed something and false if its window was not open.
            // The order of adding goes from the windows on top to those further down, so one press
            // of escape deals with the uppermost and the saved games come last. A new window
            // belongs at the place that matches its layer.
            quit.ClosedFirst.Add(() =>
            {
                if (!lowBalance.ActiveSelf) return false;
                lowBalance.SetActive(false);
                return true;
            });
            quit.ClosedFirst.Add(closeWallet);
            quit.ClosedFirst.Add(closeColumn);
            // Null when no player is logged in, because the account windows, like the friends
            // windows, were not built then.
            if (closeAccount != null) quit.ClosedFirst.Add(closeAccount);
            if (closeFriends != null) quit.ClosedFirst.Add(closeFriends);
            quit.ClosedFirst.Add(places.CloseOnEscape);
            quit.ClosedFirst.Add(configuration.CloseOnEscape);
            quit.ClosedFirst.Add(savedWindow.GetComponent<AllSavedGames>()!.CloseOnEscape);
        }
        // A player's own online games, in the keyboard's last row with the saved games and the mute switch.
        if (API.Instance.playerData is not null) keyboard.Rows[^1] = [.. keyboard.Rows[^1], MyGamesScreen.AddButton(world, panel, new Vector2(355f, 200f))];

        // The shop, play within bounds and the operator's paid-play switch: only with a player the server knows.
        if (API.Instance.playerData is not null && world.Find("MenuColumn") is { } column)
        {
            var shop = ShopScreens.Build(world, column, new Vector2(1185f, 480f), new Vector2(170f, 50f));
            // Both lookups may find nothing, in which case null is passed for the panel. The
            // online and private buttons are handed over together, as these are the two ways into
            // an online game from this panel.
            var limits = PlayLimitScreens.Build(world, world.Find(RewardScreens.SettingsWindow, includeInactive: true)?.FindChild("Panel"), panel, [online.Node, privateRoom.Node]);
            // Inserted at the front, because these two windows are created after the others and
            // lie above them. One call closes one window, the limits before the shop: with both
            // open, the first call closes the limits and the second the shop. False passes the
            // request on to the next entry.
            world.FindComponent<QuitOnEscapeOrBack>(includeInactive: true)?.ClosedFirst.Insert(0, () =>
            {
                foreach (var window in new[] { limits, shop })
                {
                    if (!window.ActiveSelf) continue;
                    window.SetActive(false);
                    return true;
                }
                return false;
            });
            // What the windows say shows over them, and the busy overlay over everything.
            world.Find(AlertObject.TextName, includeInactive: true)?.SetAsLastSibling();
            // Must come after the same call for the alert text, since the node moved last ends on
            // top.
            world.Find(LoaderPanelHandler.CanvasName, includeInactive: true)?.SetAsLastSibling();
        }
    }

    // Who is logged in: the avatar, the name and the balance, which follows the player record.
    private static void BuildProfile(World world, PlayerData player)
    {
        // Made just for a player record that is not null. The name is taken from it once, at
        // building time, whereas the balance text is handed to a component that updates it.
        var card = world.CreateNode(ProfileCard);
        card.LocalPosition = new Vector2(190f, 80f);
        card.Size = new Vector2(320f, 84f);
        Box(card, "Shadow", new Vector2(0f, 4f), card.Size + new Vector2(4f, 4f), Color.Black.WithAlpha((byte)40), 42f);
        Box(card, "Body", Vector2.Zero, card.Size, PanelColor, 42f);
        Sprited(card, "AvatarRim", new Vector2(-118f, 0f), new Vector2(68f, 68f), "circle", StartScene.Blue);
        var avatar = Box(card, "Avatar", new Vector2(-118f, 0f), new Vector2(62f, 62f), Color.White);
        // Falls back to the first avatar when GameManager holds no picture for the player.
        avatar.Sprite = GameManager.Instance.avatarMy ?? Sprite.Named("avatar/0");
        // Name, balance and (under them, from the account screens) the referral code.
        var lines = string.IsNullOrEmpty(player.code) ? 0f : -7f;
        // With a referral code both lines move up by 7 to make room for it: the name from -15 to
        // -22 and the balance from 14 to 7. A name wider than 210 is cut with an ellipsis, so it
        // stays inside the card.
        Label(card, PlayerName, new Vector2(32f, -15f + lines), new Vector2(210f, 28f), player.username, 20f, Ink, bold: true, HorizontalAlign.Left)
            .Overflow = TextOverflow.Ellipsis;
        Sprited(card, "Coin", new Vector2(-62f, 14f + lines), new Vector2(24f, 24f), "coin", Color.White);
        var balance = Label(card, Balance, new Vector2(48f, 14f + lines), new Vector2(190f, 26f), "0", 20f, Color.FromHex("#E65100"), bold: true, HorizontalAlign.Left);
        // The "0" is a starting text; UpdateCoinsFrameValue gets the label and writes the balance
        // to it.
        balance.Node.AddComponent<UpdateCoinsFrameValue>().label = balance;
    }

    // A dimmed screen with the list of saved pass-and-play games; each row resumes or deletes its game.
    private static Node BuildSavedGames(World world)
    {
        // Returns the window inactive, with its AllSavedGames component already holding the
        // content node, the notice, the row factory and the delete question. Build fetches that
        // component again from the window to register its CloseOnEscape.
        var window = world.CreateNode(SavedGamesWindow);
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        var panel = Box(window, "Panel", Vector2.Zero, new Vector2(760f, 520f), PanelColor, 28f).Node;
        Label(panel, "Title", new Vector2(0f, -220f), new Vector2(600f, 44f), "Saved games", 32f, Ink, bold: true);

        var viewport = panel.AddChild("List");
        viewport.LocalPosition = new Vector2(0f, 10f);
        viewport.Size = new Vector2(700f, 360f);
        var content = viewport.AddChild("Content");
        // With the pivot in the top left corner, the content keeps its upper edge in place when
        // its height changes. The height starts at 0 because there are no rows yet.
        content.Pivot = Vector2.Zero;
        content.Size = new Vector2(700f, 0f);
        viewport.AddComponent<ScrollList>().Content = content;
        var notice = Label(panel, "Notice", new Vector2(0f, 0f), new Vector2(640f, 60f), "", 18f, Muted);

        var list = window.AddComponent<AllSavedGames>();
        list._ContentTransform = content;
        list.Notice = notice;
        // The list is given a way to make rows and not finished rows: it passes the parent and the
        // number of players and receives the DataWindow to fill in.
        list.DataObject = (parent, players) => SavedGameRow(parent, players);

        var close = FriendlyButton(panel, "CloseSavedGames", new Vector2(0f, 222f), new Vector2(200f, 48f), "Close", 18f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));

        // Deleting asks first, over the list, naming the game.
        var question = window.AddChild("DeleteQuestion");
        // A child of the window, added after the list panel, so it covers the list and disappears
        // together with the window when that is closed.
        question.Size = window.Size;
        var shade = question.AddComponent<Image>();
        shade.Color = Color.Black.WithAlpha((byte)110);
        // Keeps clicks from reaching the rows behind, so another game cannot be picked while the
        // question about the first is open.
        shade.RaycastTarget = true;
        var box = Box(question, "Panel", Vector2.Zero, new Vector2(480f, 230f), PanelColor, 24f).Node;
        Label(box, "Title", new Vector2(0f, -70f), new Vector2(440f, 36f), "Delete this saved game?", 26f, Ink, bold: true);
        // Empty until the list writes which game is meant; the same question node serves each row.
        list.DeleteQuestionText = Label(box, "Which", new Vector2(0f, -28f), new Vector2(440f, 24f), "", 16f, Muted);
        FriendlyButton(box, "ConfirmDelete", new Vector2(-110f, 50f), new Vector2(190f, 52f), "Delete", 20f, StartScene.Red, StartScene.RedDark).OnClick.AddListener(list.ConfirmRemove);
        FriendlyButton(box, "KeepSavedGame", new Vector2(110f, 50f), new Vector2(190f, 52f), "Keep it", 20f, StartScene.Blue, StartScene.BlueDark).OnClick.AddListener(list.CancelRemove);
        question.SetActive(false);
        list.DeleteQuestion = question;
        window.SetActive(false);
        return window;
    }

    private static DataWindow SavedGameRow(Node parent, int players)
    {
        var row = parent.AddChild("SavedGame");
        // Eight less than the row height the list uses, which leaves a gap between rows stacked at
        // that distance.
        row.Size = new Vector2(680f, AllSavedGames.RowHeight - 8f);
        Box(row, "Back", Vector2.Zero, row.Size, Color.White, 16f);
        // The colour of the disc tells the sizes apart at a glance: green for four players, blue
        // for any other number.
        Sprited(row, "Seats", new Vector2(-300f, 0f), new Vector2(44f, 44f), "circle", players == 4 ? StartScene.Green : StartScene.Blue);
        Label(row, "SeatCount", new Vector2(-300f, 0f), new Vector2(44f, 44f), players.ToString(System.Globalization.CultureInfo.InvariantCulture), 24f, Color.White, bold: true);
        // The texts are 390 wide around -55 and so cover -250 to 140. Resume covers 140 to 260 and
        // Delete 268 to 312, inside the row's right edge at 340. A wider text would run under the
        // Resume button.
        var upper = Label(row, "UpperObj", new Vector2(-55f, -14f), new Vector2(390f, 26f), "", 18f, Ink, bold: true, HorizontalAlign.Left);
        var info = Label(row, "InfoObj", new Vector2(-55f, 14f), new Vector2(390f, 22f), "", 14f, Muted, align: HorizontalAlign.Left);
        // The players' names may be long: the lines stop short of the buttons.
        upper.Overflow = TextOverflow.Ellipsis;
        info.Overflow = TextOverflow.Ellipsis;
        var data = row.AddComponent<DataWindow>();
        // The number of players is stored with the row, because the two buttons below call methods
        // without arguments and the row's component has to know which game it stands for.
        data.noOfPlayer = players;
        data.UpperObj = upper;
        data.InfoObj = info;
        FriendlyButton(row, "Resume", new Vector2(200f, 0f), new Vector2(120f, 44f), "Resume", 18f, StartScene.Green, StartScene.GreenDark).OnClick.AddListener(data.PlaySavedGame);
        FriendlyButton(row, "Delete", new Vector2(290f, 0f), new Vector2(44f, 44f), "X", 18f, StartScene.Red, StartScene.RedDark).OnClick.AddListener(data.RemoveKey);
        return data;
    }

    /// <summary>
    /// The node name is the label without spaces plus "Label", so "Your colour" becomes
    /// "YourcolourLabel". The text area is 180 wide around -340 and ends at -250, exactly where the
    /// choices begin.
    /// </summary>
    private static void Row(Node panel, string label, float y) =>
        Label(panel, label.Replace(" ", "", StringComparison.Ordinal) + "Label", new Vector2(-340f, y), new Vector2(180f, 30f), label, 18f, Ink, bold: true, HorizontalAlign.Left);

    private static void Choose(Toggle on, params Toggle[] all)
    {
        // Clears all chips silently, then switches the chosen one on through the property, which
        // can notify. Callers that do not want their listeners to run must call this before
        // attaching them. The chosen chip should be among those passed, so that it starts from off
        // as well.
        foreach (var t in all) t.SetIsOnWithoutNotify(false);
        on.IsOn = true;
    }
}
