/*
 * Lays out the game scene's interface in code and connects it to one GameGUIController. Build
 * creates the "GameGui" node, four seats through BuildSeat, the top bar and then the windows, adds
 * the controller last, copies the node references into its arrays and fields, and finally attaches
 * the button listeners, which need the controller to exist. Slot numbers 0 to 3 index all the
 * per-seat arrays, and slot 0 is the local player throughout. Nodes added later are drawn over
 * earlier siblings, so the order of creation is also the stacking order. The small helpers at the
 * end set the shared look and decide which images take taps.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Session;

namespace Pachora.Game.Scenes;

/// <summary>
/// Builds the session side of the game scene: a seat widget beside each board corner (avatar, timer ring, name,
/// missed-turn tokens, dice, crown, place badge, auto-roll), the top bar, the start banner and the windows, and the
/// turn manager on "GameGui" wired to all of them.
/// </summary>
public static class SeatsBuilder
{
    /// <summary>
    /// The seat's other offsets are worked out from this: the name, tokens, crown and badge are
    /// placed from half of it, 42, and move along when it changes.
    /// </summary>
    public const float AvatarSize = 84f;
    /// <summary>
    /// Larger than the avatar by 14, so the ring shows as a band of 7 all round it.
    /// </summary>
    public const float RingSize = 98f;
    /// <summary>
    /// Used for the dots under each avatar and for their picture in the help. Both rows space the
    /// dots 18 apart, and the one under the avatar is centred for exactly three.
    /// </summary>
    public const int TurnTokens = 3;
    public const float NameWidth = 148f;

    /// <summary>Where each slot's widget sits: slot 0 bottom-left (the local player), then clockwise.</summary>
    public static readonly Vector2[] SeatPositions = [new(150f, 590f), new(150f, 130f), new(1130f, 130f), new(1130f, 590f)];

    private static readonly Vector2 CanvasSize = new(1280f, 720f);
    private static readonly Color Dark = Color.FromHex("#263238");
    private static readonly Color Light = Color.FromHex("#ECEFF1");
    private static readonly Color LightEdge = Color.FromHex("#B0BEC5");

    /// <summary>
    /// Builds everything, wires it and returns the controller. The three arguments are checked
    /// before any node is made.
    /// </summary>
    public static GameGUIController Build(World world, Node canvas, BoardParts board)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(board);

        // Made before the seats because every seat's timer is given this node. The controller
        // component itself is added to it only near the end.
        var guiNode = world.CreateNode("GameGui");
        guiNode.AddComponent<GameInitScript>();
        var myTurn = Sound(guiNode, SessionSounds.MyTurn());
        var oppoTurn = Sound(guiNode, SessionSounds.OpponentTurn());
        var win = Sound(guiNode, SessionSounds.Win());

        // One widget and one dice per slot serve all three widget sets (online, local, against the computer) and all
        // three dice arrays, so the three layouts are this one node.
        var seats = canvas.AddChild("Seats");
        // Index s means the same slot in all of these arrays. They are gathered here first because
        // the controller they are copied into does not exist yet.
        var widgets = new Node[4];
        var rings = new Node[4];
        var dice = new Node[4];
        var bubbles = new Node[4];
        var bubbleTexts = new Node[4];
        var bubbleImages = new Node[4];
        for (var s = 0; s < 4; s++)
        {
            var seat = BuildSeat(seats, s, board, guiNode);
            widgets[s] = seat.Widget;
            rings[s] = seat.Ring;
            dice[s] = seat.Dice;
            bubbles[s] = seat.Bubble;
            bubbleTexts[s] = seat.BubbleText;
            bubbleImages[s] = seat.BubbleImage;
        }

        var topBar = canvas.AddChild("TopBar");
        var mode = AddText(topBar, "_ModeText", "Classic", new Vector2(100f, 28f), new Vector2(180f, 36f), 24f, bold: true);
        mode.Align = HorizontalAlign.Left;
        var prizeBar = topBar.AddChild("PrizeTopBar");
        prizeBar.LocalPosition = new Vector2(640f, 14f);
        prizeBar.Size = new Vector2(300f, 28f);
        AddImage(prizeBar, "ui/prize-bar");
        var firstPrize = prizeBar.AddChild("FirstPrize");
        firstPrize.LocalPosition = new Vector2(-70f, 0f);
        firstPrize.Size = new Vector2(140f, 28f);
        var firstPrizeText = AddText(firstPrize, "FirstPrizeText", "0", Vector2.Zero, new Vector2(140f, 28f), 18f, bold: true);
        // Hidden separately from the bar around it, so showing the first prize takes activating
        // both this node and the bar.
        firstPrize.SetActive(false);
        var secondPrizeText = AddText(prizeBar, "SecondPrizeText", "", new Vector2(70f, 0f), new Vector2(140f, 28f), 18f);
        prizeBar.SetActive(false);
        // Above the board, in the colour of the seat whose turn it is.
        var statusNode = topBar.AddChild("TurnStatus");
        statusNode.LocalPosition = new Vector2(640f, 15f);
        statusNode.Size = new Vector2(340f, 26f);
        var statusBack = statusNode.AddComponent<Image>();
        statusBack.CornerRadius = 13f;
        statusBack.RaycastTarget = false;
        var statusText = AddText(statusNode, "Label", "", Vector2.Zero, statusNode.Size, 18f, bold: true);
        // A long name is shortened, never drawn beyond the line.
        statusText.Overflow = TextOverflow.Ellipsis;
        var status = statusNode.AddComponent<TurnStatus>();
        status.Label = statusText;
        status.Back = statusBack;
        // Hidden only after its label and background are handed over, so the component has both by
        // the time it is first shown.
        statusNode.SetActive(false);
        var tipButton = AddButton(topBar, "TipButton", "?", new Vector2(1040f, 28f), new Vector2(44f, 36f));
        // The caption comes from the controller's own constant, so the text drawn at the start
        // matches the one the controller uses for a closed chat.
        var chatButton = AddButton(topBar, "ChatButton", GameGUIController.ChatClosedText, new Vector2(1112f, 28f), new Vector2(84f, 36f));
        var leaveButton = AddButton(topBar, "LeaveButton", "Leave", new Vector2(1208f, 28f), new Vector2(92f, 36f));

        var start = canvas.AddChild("StartObj");
        start.LocalPosition = BoardBuilder.BoardCentre;
        start.Size = new Vector2(360f, 120f);
        AddImage(start, "ui/panel");
        AddText(start, "Label", "START", Vector2.Zero, start.Size, 48f, bold: true).Color = Dark;
        start.SetActive(false);

        // In the right-hand column between its two seats, so their avatars and dice stay in sight while it is open.
        var chatWindow = Panel(canvas, "ChatWindow", ChatCentre, ChatSize);
        // Fills the window with its lists now; the seat bubbles and the chat button are handed to
        // this component further down, together with the controller's fields.
        var chat = BuildChat(chatWindow);
        chatWindow.SetActive(false);
        // Under the help and the player's card: the table dims, and a tap beside the panel closes it.
        var shade = canvas.AddChild("DialogShade");
        shade.LocalPosition = new Vector2(640f, 360f);
        shade.Size = CanvasSize;
        var shadeImage = shade.AddComponent<Image>();
        shadeImage.Color = new Color(0, 0, 0, 90);
        shadeImage.RaycastTarget = true;
        // The button makes the whole dimmed area tappable. Its listener is attached at the end of
        // the method, once the controller exists.
        var shadeButton = shade.AddComponent<Button>();
        shade.SetActive(false);
        var tips = BuildHelp(canvas);
        var invitation = Panel(canvas, "InvitationDialog", BoardBuilder.BoardCentre, new Vector2(420f, 240f));
        invitation.SetActive(false);
        // The save dialog dims the whole table, so nothing under it takes a tap while it is open. Its three answers
        // look as different as they are: keep the game, throw it away, or go back to it.
        var (saving, savingPanel) = Question(canvas, "SavingWindow", new Vector2(480f, 390f), "Save this game?", -156f);
        var when = AddText(savingPanel, "DisplayTimeText", "", new Vector2(0f, -112f), new Vector2(440f, 28f), 18f);
        when.Color = Dark;
        AddText(savingPanel, "Hint", "Resume it later from Saved games in the menu.", new Vector2(0f, -78f), new Vector2(440f, 24f), 14f).Color = Dark;
        // The node names of these three answers are looked up at the end of the method to attach
        // their listeners, so a rename has to be made in both places.
        UiKit.FriendlyButton(savingPanel, "SaveButton", new Vector2(0f, -14f), new Vector2(320f, 56f), "Save and leave", 20f, StartScene.Green, StartScene.GreenDark);
        UiKit.FriendlyButton(savingPanel, "LeaveWithoutSaving", new Vector2(0f, 60f), new Vector2(320f, 48f), "Leave without saving", 18f, StartScene.Red, StartScene.RedDark);
        UiKit.FriendlyButton(savingPanel, "KeepPlaying", new Vector2(0f, 130f), new Vector2(320f, 48f), "Keep playing", 18f, Light, LightEdge, Dark);
        // The component sits on the dialog's root and not on the panel, so it switches on and off
        // with the whole question.
        saving.AddComponent<SavingWindow>().DisplayTimeText = when;
        saving.SetActive(false);
        var (leaving, leavingPanel) = Question(canvas, "LeaveDialog", new Vector2(460f, 300f), "Leave this game?", -104f);
        AddText(leavingPanel, "Hint", "The game ends here; a game against the computer is not saved.", new Vector2(0f, -56f), new Vector2(420f, 24f), 14f).Color = Dark;
        UiKit.FriendlyButton(leavingPanel, "KeepPlaying", new Vector2(0f, 14f), new Vector2(300f, 56f), "Keep playing", 20f, StartScene.Green, StartScene.GreenDark);
        UiKit.FriendlyButton(leavingPanel, "ConfirmLeave", new Vector2(0f, 88f), new Vector2(300f, 48f), "Leave the game", 18f, StartScene.Red, StartScene.RedDark);
        leaving.SetActive(false);
        var info = BuildPlayerInfo(canvas);
        var finish = BuildFinishWindow(canvas);

        // Added last: its start hides the seats for the countdown, and the widgets and dice under them must have
        // started first, in this same first frame.
        var gui = guiNode.AddComponent<GameGUIController>();
        // Hands each slot's parts to the controller. The online and local arrays get the same
        // nodes, so a change made through one array is seen through the other.
        for (var s = 0; s < 4; s++)
        {
            // The spread makes a new collection, so replacing an entry in the holder leaves the
            // board's own list as it was. The pawn nodes in it are still the shared ones.
            gui.PlayersPawns[s] = new PawnsHolder { objectsArray = [.. board.Pawns[s]] };
            // Here the nodes that carry the colour images are taken, in the same pawn order as the
            // line above, so one index means one pawn in both.
            gui.playersPawnsColors[s] = new PawnsHolder { objectsArray = [.. board.PawnColorImages[s].Select(i => i.Node)] };
            gui.PlayersDices[s] = dice[s];
            gui.PlayersLocalMultiDices[s] = dice[s];
            gui.HomeLockObjects[s] = board.HomeLocks[s];
            gui.PlayersTimers[s] = rings[s];
            gui.PlayersChatBubbles[s] = bubbles[s];
            gui.PlayersChatBubblesText[s] = bubbleTexts[s];
            gui.PlayersChatBubblesImage[s] = bubbleImages[s];
            gui.Players[s] = widgets[s];
            gui.LocalPlayers[s] = widgets[s];
        }
        // With two seats the players sit on opposite corners: slot 0 bottom left and slot 2 top
        // right. Index 1 in these two arrays is therefore slot 2, not slot 1, and both arrays must
        // keep the same pairing or a dice would belong to the wrong widget.
        gui.CompMultiDices = [dice[0], dice[2]];
        gui.ComputerWithOnePlayers = [widgets[0], widgets[2]];
        gui.PawnColorsSprite = BoardBuilder.PawnColorSprites();
        // All the managers are one node, so hiding the seats through any of them hides them for
        // the others too.
        gui.PlayerManager = seats;
        gui.LocalPlayerManager = seats;
        gui.ComputerManager = seats;
        // The slots stay where they are on screen whatever the colour choice; only the board picture turns.
        gui.AllCompManager = [seats, seats, seats];
        gui.ludoBoard = board.LudoBoard;
        gui.StartObj = start;
        gui._ModeText = mode;
        gui.PrizeTopBar = prizeBar;
        gui.firstPrizeObject = firstPrize;
        gui.firstPrizeText = firstPrizeText;
        gui.secondPrizeText = secondPrizeText;
        gui.GameFinishWindow = finish.Node;
        gui.PlayerInfoWindow = info.Node;
        gui.ChatWindow = chatWindow;
        gui.ChatButton = chatButton;
        // The chat gets slot 0's bubble as its own because slot 0 is the local player. The other
        // seats' bubbles are reached through the controller's arrays.
        chat.chatWindow = chatWindow;
        chat.ChatButton = chatButton;
        chat.myChatBubble = bubbles[0];
        chat.myChatBubbleText = bubbleTexts[0];
        chat.myChatBubbleImage = bubbleImages[0];
        gui.invitiationDialog = invitation;
        gui.SavingWindow = saving;
        gui.LeaveDialog = leaving;
        gui.DialogShade = shade;
        gui.TIPObject = tips;
        gui.turnStatus = status;
        gui.myTurnSource = myTurn;
        gui.oppoTurnSource = oppoTurn;
        gui.WinSound = win;

        tipButton.GetComponent<Button>()!.OnClick.AddListener(gui.TIPButton);
        chatButton.GetComponent<Button>()!.OnClick.AddListener(gui.ShowHideChatWindow);
        // The argument tells the two ways out apart: false from the top bar during play, true from
        // the finish window below.
        leaveButton.GetComponent<Button>()!.OnClick.AddListener(() => gui.LeaveGame(false));
        // Buttons are searched from their own dialog's root. That matters for "KeepPlaying", which
        // exists in both the saving and the leaving dialog. A name that does not match fails here,
        // while the scene is built, rather than at the player's tap.
        saving.FindInSubtree("SaveButton")!.GetComponent<Button>()!.OnClick.AddListener(gui.SaveGame);
        saving.FindInSubtree("LeaveWithoutSaving")!.GetComponent<Button>()!.OnClick.AddListener(gui.LoadmenuScene);
        saving.FindInSubtree("KeepPlaying")!.GetComponent<Button>()!.OnClick.AddListener(gui.KeepPlaying);
        leaving.FindInSubtree("KeepPlaying")!.GetComponent<Button>()!.OnClick.AddListener(gui.KeepPlaying);
        leaving.FindInSubtree("ConfirmLeave")!.GetComponent<Button>()!.OnClick.AddListener(gui.ConfirmLeave);
        shadeButton.OnClick.AddListener(() => gui.CloseTopDialog());
        finish.Node.FindInSubtree("FinishLeaveButton")!.GetComponent<Button>()!.OnClick.AddListener(() => gui.LeaveGame(true));
        finish.PlayAgainButton!.GetComponent<Button>()!.OnClick.AddListener(gui.PlayAgain);
        return gui;
    }

    /// <summary>
    /// Carries one seat's nodes from BuildSeat back to Build, which sorts them into its per-slot
    /// arrays.
    /// </summary>
    private sealed record SeatParts(Node Widget, Node Ring, Node Dice, Node Bubble, Node BubbleText, Node BubbleImage);

    /// <summary>
    /// Builds one seat and returns the nodes the controller needs. All positions are relative to
    /// the seat's centre, so left and right seats differ only in the sign of the offsets that point
    /// toward the board.
    /// </summary>
    private static SeatParts BuildSeat(Node seats, int slot, BoardParts board, Node guiNode)
    {
        // Slots 0 and 1 have x = 150 in SeatPositions and slots 2 and 3 have x = 1130. Changing
        // that table means changing this test too.
        var left = slot is 0 or 1;
        // The dice and the auto-roll switch sit on the board side of the avatar.
        var towardBoard = left ? 110f : -110f;

        // Slots count from 0 but node names from 1, so slot 0 is "Player1" with "Dice1".
        var w = seats.AddChild($"Player{slot + 1}");
        w.LocalPosition = SeatPositions[slot];
        w.Size = new Vector2(AvatarSize);
        // Added first, but its fields are filled at the end of the method, when the parts exist.
        // That is early enough because components start in the first frame, after the building is
        // done.
        var avatar = w.AddComponent<PlayerAvatarController>();

        // Added before the main node so that it is drawn behind the avatar, showing 12 beyond it
        // on each side.
        var holder = w.AddChild("TurnHolder");
        holder.Size = new Vector2(AvatarSize + 24f);
        AddImage(holder, "ui/turn-holder");

        // Groups what belongs to the player: picture, ring, name, tokens, crown and badge. The
        // turn holder, the left-room cover, the dice, the auto-roll switch and the bubble are its
        // siblings, so hiding this node leaves them as they are.
        var main = w.AddChild("Main");
        main.Size = new Vector2(AvatarSize);
        var picture = main.AddChild("Avatar");
        picture.Size = new Vector2(AvatarSize);
        var pictureImage = AddImage(picture, "avatar/0");
        pictureImage.CornerRadius = AvatarSize / 2f;
        // AddImage turns taps off, and the button added next needs an image that receives them.
        pictureImage.RaycastTarget = true;
        picture.AddComponent<Button>();

        var ring = main.AddChild("Ring");
        ring.Size = new Vector2(RingSize);
        var ringImage = AddImage(ring, "ui/ring");
        // Radial filling lets the ring be drawn as a part of a circle, which is how it can show
        // the time left.
        ringImage.FillMethod = FillMethod.Radial360;
        var warning = Sound(ring, SessionSounds.TimerWarning());
        var clock = ring.AddComponent<UpdatePlayerTimer>();
        clock.GUIController = guiNode;
        clock.audioSources = [warning];
        // The local player's ring is the only one that costs tokens and may take the player out of the room.
        clock.myTimer = slot == 0;
        clock.isLocalPlayer = slot == 0;

        // As wide as the room left of the auto-roll switch, which sits beside it on the board side.
        var name = AddText(main, "Name", "", new Vector2(0f, AvatarSize / 2f + 18f), new Vector2(NameWidth, 24f), 18f, bold: true);
        name.Overflow = TextOverflow.Ellipsis;

        var tokens = main.AddChild("MissedTurns");
        tokens.LocalPosition = new Vector2(0f, AvatarSize / 2f + 40f);
        tokens.Size = new Vector2(60f, 12f);
        for (var t = 0; t < TurnTokens; t++)
        {
            var dot = tokens.AddChild($"Token{t + 1}");
            // Centres the three dots under the avatar: t = 0, 1, 2 gives -18, 0 and 18. Another
            // token count would need another centre than 1.
            dot.LocalPosition = new Vector2((t - 1) * 18f, 0f);
            dot.Size = new Vector2(10f);
            AddImage(dot, "ui/dot").CornerRadius = 5f;
        }
        // The timer is given the parent of the dots, so it depends on the tokens being the
        // children of this node, in order.
        clock.TurnObject = tokens;

        var lastChance = AddText(main, "LastChance", "Last chance!", new Vector2(0f, AvatarSize / 2f + 60f), new Vector2(200f, 22f), 14f, bold: true);
        lastChance.Color = Color.FromHex("#FFCDD2");
        lastChance.Node.SetActive(false);
        clock.AlertLastChance = lastChance.Node;
        // Switched off after the timer has its sound, tokens and last-chance label, so nothing is
        // missing when it is first switched on.
        ring.SetActive(false);

        var crown = main.AddChild("Crown");
        crown.LocalPosition = new Vector2(0f, -AvatarSize / 2f - 16f);
        crown.Size = new Vector2(40f, 28f);
        AddImage(crown, "ui/crown");
        crown.SetActive(false);

        var badge = main.AddChild("Position");
        // The centre of the badge lies 6 inside the avatar's top right corner, at 36 and -36, so
        // it overlaps the edge of the picture.
        badge.LocalPosition = new Vector2(AvatarSize / 2f - 6f, -AvatarSize / 2f + 6f);
        badge.Size = new Vector2(32f);
        var badgeImage = AddImage(badge, "ui/badge/1");
        badge.SetActive(false);

        // A sibling added after the main node, with the avatar's size and rounding, so when shown
        // it covers the picture exactly while the name below stays readable.
        var leftRoom = w.AddChild("LeftRoom");
        leftRoom.Size = new Vector2(AvatarSize);
        AddImage(leftRoom, "ui/left-room").CornerRadius = AvatarSize / 2f;
        AddText(leftRoom, "Label", "Left", Vector2.Zero, new Vector2(AvatarSize, 24f), 18f, bold: true);
        leftRoom.SetActive(false);

        // Only slot 0's dice is marked as the player's own, matching the two flags set on that
        // slot's timer.
        var diceController = BoardBuilder.MakeDice(w, $"Dice{slot + 1}", slot, board, isMyDice: slot == 0);
        diceController.Node.LocalPosition = new Vector2(towardBoard, 0f);

        // Takes the same x as the dice, so it follows it to either side, and a y that is 16 beyond
        // its upper edge.
        diceController.noMoveObject!.LocalPosition = new Vector2(towardBoard, -BoardBuilder.DiceSize / 2f - 16f);

        // Automatic rolls: a white pill with a check box and a dark label, green with a white label while on.
        var toggleNode = w.AddChild("AutoRoll");
        toggleNode.LocalPosition = new Vector2(towardBoard, BoardBuilder.DiceSize / 2f + 26f);
        toggleNode.Size = new Vector2(84f, 28f);
        var pillImage = toggleNode.AddComponent<Image>();
        pillImage.Color = Color.White;
        pillImage.CornerRadius = 14f;
        // The pill receives the taps for the whole switch. The box inside it is kept out of tap
        // handling so that a tap on it works the same way.
        pillImage.RaycastTarget = true;
        var box = toggleNode.AddChild("Box");
        box.LocalPosition = new Vector2(-24f, 0f);
        box.Size = new Vector2(18f);
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Color.FromHex("#CFD8DC");
        boxImage.CornerRadius = 4f;
        boxImage.RaycastTarget = false;
        var check = box.AddChild("Check");
        check.Size = new Vector2(16f);
        AddImage(check, "ui/check").Color = StartScene.GreenDark;
        var autoLabel = AddText(toggleNode, "Label", "Auto", new Vector2(12f, 0f), new Vector2(52f, 28f), 16f, bold: true);
        autoLabel.Color = Dark;
        var toggle = toggleNode.AddComponent<Toggle>();
        // The toggle is given the check mark as its graphic. It is hidden on the next line to
        // match a toggle that starts off.
        toggle.Graphic = check;
        check.SetActive(false);
        // This runs only when the value changes, so the colours set above must equal the off
        // branch here; otherwise the switch would look different before its first use than after
        // being turned off again.
        toggle.OnValueChanged.AddListener(on =>
        {
            pillImage.Color = on ? StartScene.Green : Color.White;
            boxImage.Color = on ? Color.White : Color.FromHex("#CFD8DC");
            autoLabel.Color = on ? Color.White : Dark;
        });

        var bubble = w.AddChild("ChatBubble");
        // The bubble is shifted 70 toward the board, since at 160 wide it would otherwise hang out
        // nearer the edge of the screen.
        bubble.LocalPosition = new Vector2(left ? 70f : -70f, -AvatarSize / 2f - 30f);
        bubble.Size = new Vector2(160f, 48f);
        AddImage(bubble, "ui/bubble");
        var bubbleText = AddText(bubble, "ChatBubbleText", "", Vector2.Zero, new Vector2(150f, 40f), 14f);
        bubbleText.Color = Dark;
        var bubbleImage = bubble.AddChild("ChatBubbleImage");
        bubbleImage.Size = new Vector2(40f);
        AddImage(bubbleImage, "emoji/0");
        bubbleImage.SetActive(false);
        // The bubble's text and picture share one animated node, so both scale together. The
        // picture starts hidden, which leaves a plain text bubble as the default.
        bubble.AddComponent<Animator>().Add(BubbleAnimation());
        bubble.AddComponent<ChatBubbleTimeout>();
        bubble.SetActive(false);

        // From here the avatar component gets the parts made above. Keep this block after them,
        // since it only stores references.
        avatar.Name = name;
        avatar.Avatar = pictureImage;
        avatar.Timer = ring;
        avatar.leftRoomObject = leftRoom;
        avatar.MainObject = main;
        avatar.Crown = crown;
        avatar.Position = badgeImage;
        // Sprites 1 to 4 land at indexes 0 to 3, so the badge for a place is found at place - 1.
        avatar.PositionSprites = [.. Enumerable.Range(1, 4).Select(p => Sprite.Named($"ui/badge/{p}"))];
        avatar.AutoRollToggle = toggle;
        avatar.PlayerLeftRoomAudio = Sound(w, SessionSounds.PlayerLeft());
        avatar._Controller = diceController;
        avatar.TurnHolder = holder;
        return new SeatParts(w, ring, diceController.Node, bubble, bubbleText.Node, bubbleImage);
    }

    // The help panel: the rules in a sentence, then what each mode, the dots under an avatar and "Auto" mean, in
    // wrapped lines beside their names, and a button that closes it.
    private static Node BuildHelp(Node canvas)
    {
        var panel = Panel(canvas, "TIPObject", BoardBuilder.BoardCentre, new Vector2(600f, 500f));
        AddText(panel, "Title", "How to play", new Vector2(0f, -212f), new Vector2(540f, 36f), 24f, bold: true).Color = Dark;
        var intro = Paragraph(panel, "Rules", "Roll a six to bring a pawn out of its yard. Land on a rival's pawn to send it back. Stars and start squares are safe.",
            new Vector2(0f, -150f), new Vector2(540f, 60f));
        intro.Align = HorizontalAlign.Center;
        (string Name, string Text, float Lines)[] rows =
        [
            ("Classic", "Bring all four pawns home to win.", 1f),
            ("1 Goti", "The first pawn home wins.", 1f),
            ("2 Goti", "Bring two pawns home to win. Two of your pawns on one square join: they move only on even rolls, by half the roll, and no pawn can pass them.", 3f),
            ("", "Missed turns left. A turn whose ring runs out of time takes one; in online and pass-and-play games a player with none left is out.", 3f),
            ("Auto", "When it is ticked, your dice rolls by itself and, if several pawns can move, one is chosen for you.", 2f),
        ];
        // The panel's text column is 540 wide and centred, so its left edge is at -270. Names take
        // the first 96 and the explanations the remaining 444.
        const float left = -270f;
        const float nameWidth = 96f;
        const float lineHeight = 21f;
        // Holds the top edge of the next row, not its centre. The five rows start at -104, -69,
        // -34, 43 and 120, and the last ends at 162, while the Close button begins at 186. That
        // leaves room for one more line of 21, but not for another row with its gap.
        var y = -104f;
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, text, lines) = rows[i];
            // The number of lines is entered by hand in the table and nothing measures the text. A
            // longer explanation needs a higher count there, or it will run into the next row.
            var height = lines * lineHeight;
            var row = panel.AddChild($"Help{i + 1}");
            row.LocalPosition = new Vector2(0f, y + height / 2f);
            row.Size = new Vector2(540f, height);
            // An empty name marks the row that explains the missed-turn dots, which are drawn in
            // the place of a name.
            if (name.Length > 0)
            {
                var label = AddText(row, "Name", name, new Vector2(left + nameWidth / 2f, 0f), new Vector2(nameWidth, height), 16f, bold: true);
                label.Color = Dark;
                label.Align = HorizontalAlign.Left;
                label.VerticalAlign = VerticalAlign.Top;
            }
            else
            {
                // The dots as they are drawn under an avatar.
                for (var t = 0; t < TurnTokens; t++)
                {
                    var dot = row.AddChild($"Token{t + 1}");
                    // The dots start 8 inside the left edge, at -262, -244 and -226, and sit 10
                    // below the row's top so that they line up with the first line of text, not
                    // with the middle of the block.
                    dot.LocalPosition = new Vector2(left + 8f + t * 18f, -height / 2f + 10f);
                    dot.Size = new Vector2(10f);
                    AddImage(dot, "ui/dot").Color = Dark;
                }
            }
            // The centre of the text column is -270 + 96 + 444 / 2 = 48.
            Paragraph(row, "Text", text, new Vector2(left + nameWidth + (540f - nameWidth) / 2f, 0f), new Vector2(540f - nameWidth, height));
            y += height + 14f;
        }
        var close = AddButton(panel, "CloseHelp", "Close", new Vector2(0f, 208f), new Vector2(160f, 44f));
        close.GetComponent<Button>()!.OnClick.AddListener(() => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A text block that wraps at the given width and starts at the top left. Its height is not
    /// adjusted to the content, so the caller has to pass one that is large enough.
    /// </summary>
    private static Text Paragraph(Node parent, string name, string content, Vector2 position, Vector2 size)
    {
        var text = AddText(parent, name, content, position, size, 16f);
        text.Color = Dark;
        text.WordWrap = true;
        text.Align = HorizontalAlign.Left;
        text.VerticalAlign = VerticalAlign.Top;
        return text;
    }

    /// <summary>
    /// Builds the player's card with empty texts and hands them to its controller. The window is
    /// hidden before the controller is added, so the controller does not start before its fields
    /// are set.
    /// </summary>
    private static PlayerInfoController BuildPlayerInfo(Node canvas)
    {
        var window = Panel(canvas, "PlayerInfoWindow", BoardBuilder.BoardCentre, new Vector2(420f, 320f));
        window.SetActive(false);
        var picture = window.AddChild("Avatar");
        picture.LocalPosition = new Vector2(-120f, -60f);
        picture.Size = new Vector2(AvatarSize);
        var avatar = AddImage(picture, "avatar/0");
        avatar.CornerRadius = AvatarSize / 2f;
        var name = AddText(window, "PlayerName", "", new Vector2(60f, -80f), new Vector2(240f, 32f), 24f, bold: true);
        name.Color = Dark;
        name.Overflow = TextOverflow.Ellipsis;
        var referral = AddText(window, "ReferralCode", "", new Vector2(60f, -40f), new Vector2(240f, 24f), 18f);
        referral.Color = Dark;
        var earnings = AddText(window, "TotalEarningsValue", "", new Vector2(60f, 0f), new Vector2(240f, 24f), 18f);
        earnings.Color = Dark;
        var edit = AddButton(window, "EditProfileButton", "Edit", new Vector2(-120f, 40f), new Vector2(100f, 36f));
        var close = AddButton(window, "CloseButton", "Close", new Vector2(0f, 120f), new Vector2(140f, 40f));
        close.GetComponent<Button>()!.OnClick.AddListener(() => window.SetActive(false));

        var controller = window.AddComponent<PlayerInfoController>();
        controller.window = window;
        controller.avatar = avatar;
        controller.playername = name;
        controller.ReferralCode = referral;
        controller.TotalEarningsValue = earnings;
        // Both fields refer to the one Edit button, so hiding it through either hides it for both.
        controller.editProfileButton = edit;
        controller.EditButton = edit;
        return controller;
    }

    /// <summary>
    /// Builds the result window in two layers: a root that carries the controller and stays active,
    /// and a window inside it that is shown and hidden. The controller can therefore run while
    /// nothing is visible.
    /// </summary>
    private static GameFinishWindowController BuildFinishWindow(Node canvas)
    {
        var root = canvas.AddChild("GameFinishWindow");
        root.LocalPosition = BoardBuilder.BoardCentre;
        root.Size = CanvasSize;
        // Built inactive and shown once wired, so that the controller wakes with its lines in place.
        root.SetActive(false);

        var window = root.AddChild("Window");
        window.Size = CanvasSize;
        var dim = window.AddChild("Dim");
        dim.Size = CanvasSize;
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = new Color(0, 0, 0, 160);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(560f, 480f));
        var status = AddText(panel, "GameStatusText", "", new Vector2(0f, -200f), new Vector2(500f, 48f), 32f, bold: true);
        status.Color = Dark;
        var result = AddText(panel, "ResultText", "", new Vector2(0f, -160f), new Vector2(500f, 30f), 20f, bold: true);
        result.Overflow = TextOverflow.Ellipsis;
        result.Color = Color.FromHex("#E65100");

        // One index i serves all seven arrays below, and each iteration fills all of them, so
        // entry i describes the same line everywhere.
        const int lines = 4;
        var main = new Node?[lines];
        var images = new Image?[lines];
        var names = new Text?[lines];
        var backgrounds = new Node?[lines];
        var prizes = new Node?[lines];
        var prizeTexts = new Text?[lines];
        var places = new Node?[lines];
        for (var i = 0; i < lines; i++)
        {
            var line = panel.AddChild($"Line{i + 1}");
            // The lines are 72 high at a step of 80, centred on -120, -40, 40 and 120. The last
            // ends at 156, above the buttons, whose upper edge is at 174.
            line.LocalPosition = new Vector2(0f, -120f + i * 80f);
            line.Size = new Vector2(500f, 72f);
            var background = line.AddChild("Background");
            background.Size = line.Size;
            AddImage(background, "ui/line-highlight").CornerRadius = 12f;
            // The highlight is the first child of the line, so it lies behind the rest, and it is
            // off until a line is singled out.
            background.SetActive(false);
            var place = line.AddChild("Place");
            place.LocalPosition = new Vector2(-214f, 0f);
            place.Size = new Vector2(40f);
            // The badge is fixed by the line's position: the first line shows place 1, the fourth
            // place 4. Players therefore have to be put into the lines in finishing order.
            AddImage(place, $"ui/badge/{i + 1}");
            var picture = line.AddChild("Avatar");
            picture.LocalPosition = new Vector2(-150f, 0f);
            picture.Size = new Vector2(60f);
            var image = AddImage(picture, "avatar/0");
            image.CornerRadius = 30f;
            var name = AddText(line, "Name", "", new Vector2(10f, 0f), new Vector2(220f, 32f), 24f, bold: true);
            name.Color = Dark;
            name.Align = HorizontalAlign.Left;
            name.Overflow = TextOverflow.Ellipsis;
            var prize = line.AddChild("Prize");
            prize.LocalPosition = new Vector2(190f, 0f);
            prize.Size = new Vector2(110f, 36f);
            AddImage(prize, "ui/coin-bar");
            var coin = prize.AddChild("Coin");
            // The coin's centre is 20 from the bar's left end, at -55 + 20 = -35.
            coin.LocalPosition = new Vector2(-prize.Size.X / 2f + 20f, 0f);
            coin.Size = new Vector2(24f);
            AddImage(coin, "coin");
            // The box is 24 narrower than the bar and moved right by 12, so its right edge stays
            // at 55 and the space given up is all on the coin's side.
            var prizeText = AddText(prize, "PrizeText", "0", new Vector2(12f, 0f), prize.Size - new Vector2(24f, 0f), 18f, bold: true);
            // Only the first two places have a prize line.
            if (i >= 2) prize.SetActive(false);
            main[i] = line;
            images[i] = image;
            names[i] = name;
            backgrounds[i] = background;
            prizes[i] = prize;
            prizeTexts[i] = prizeText;
            places[i] = place;
        }
        // The two buttons have a parent of their own, which lets the controller treat them
        // separately from the rest of the panel.
        var buttons = panel.AddChild("Buttons");
        buttons.LocalPosition = new Vector2(0f, 200f);
        var again = UiKit.FriendlyButton(buttons, "PlayAgainButton", new Vector2(-120f, 0f), new Vector2(210f, 52f), "Play again", 20f, StartScene.Green, StartScene.GreenDark);
        var leave = UiKit.FriendlyButton(buttons, "FinishLeaveButton", new Vector2(120f, 0f), new Vector2(210f, 52f), "Leave", 20f, StartScene.Blue, StartScene.BlueDark);
        // Over the panel, so the pieces fall in front of it.
        var confetti = window.AddChild("Celebration");
        confetti.Size = CanvasSize;
        var celebration = confetti.AddComponent<WinCelebration>();
        // Only the inner window is hidden for good here. The root is switched back on at the end,
        // and the window stays out of sight until it is opened.
        window.SetActive(false);

        // The root is still inactive at this point. Adding the controller after it is switched on
        // would wake it before the assignments below.
        var controller = root.AddComponent<GameFinishWindowController>();
        controller.Window = window;
        controller.AvatarsMain = main;
        controller.AvatarsImage = images;
        controller.Names = names;
        controller.Backgrounds = backgrounds;
        controller.PrizeMainObjects = prizes;
        controller.prizeText = prizeTexts;
        controller.placeIndicators = places;
        controller.GameStatusText = status;
        controller.ResultText = result;
        controller.Panel = panel;
        controller.Buttons = buttons;
        controller.PlayAgainButton = again.Node;
        controller.LeaveButton = leave.Node;
        controller.Celebration = celebration;
        root.SetActive(true);
        return controller;
    }

    /// <summary>
    /// With the size below, the chat covers 975 to 1275 across and 246 to 492 down. The avatars of
    /// the right-hand seats end at 172 and begin at 548, so both stay visible.
    /// </summary>
    public static readonly Vector2 ChatCentre = new(1125f, 369f);
    public static readonly Vector2 ChatSize = new(300f, 246f);

    // The chat window's two button areas: the preset messages in a list that scrolls by wheel and by drag, the
    // emoji below it.
    private static ChatWindowController BuildChat(Node window)
    {
        var viewport = window.AddChild("Messages");
        // The message list takes -116 to 8 of the window's height and the emoji area 16 to 116,
        // inside a half height of 123.
        viewport.LocalPosition = new Vector2(0f, -54f);
        viewport.Size = new Vector2(284f, 124f);
        var grid = viewport.AddChild("Grid");
        // Placed by its corner, so the list grows in one direction as messages are added instead
        // of spreading both ways from its middle.
        grid.Pivot = Vector2.Zero;
        grid.Size = new Vector2(276f, 0f);
        // One column of 268 plus the padding of 4 on each side gives exactly the grid's width of
        // 276.
        var rows = ButtonGrid(grid, 1, new Vector2(268f, 30f));
        rows.RowSpacing = 4f;
        // The grid starts with height 0 and takes its height from its rows, which is what gives
        // the scroll list a length to scroll through.
        rows.FitContent = true;
        var bar = viewport.AddChild("ScrollBar");
        bar.Size = new Vector2(4f, 16f);
        var barImage = bar.AddComponent<Image>();
        barImage.Color = Dark.WithAlpha((byte)110);
        barImage.CornerRadius = 2f;
        // The bar only shows the position, so it must not take the drags meant for the list.
        barImage.RaycastTarget = false;
        var scroll = viewport.AddComponent<ScrollList>();
        scroll.Content = grid;
        scroll.Indicator = bar;

        var emoji = window.AddChild("Emoji");
        emoji.LocalPosition = new Vector2(0f, 66f);
        emoji.Size = new Vector2(284f, 100f);
        // Six cells of 40 with five gaps of 6 and the padding need 278 of the 284 available. Two
        // rows need 94 of 100, so the area holds twelve emoji.
        ButtonGrid(emoji, 6, new Vector2(40f, 40f));

        var chat = window.AddComponent<ChatWindowController>();
        chat.gridView = grid;
        chat.horizontalEmojiView = emoji;
        // These two functions stand in for ready-made button templates: the chat controller calls
        // them with a parent and a content and gets a button to attach its listener to. They are
        // static and capture nothing, so everything they need comes in as arguments.
        chat.ChatMessageButtonPrefab = static (parent, text) =>
        {
            var n = AddButton(parent, "ChatMessage", text, Vector2.Zero, new Vector2(268f, 30f));
            // The shared button helper uses size 18, too large for these rows. Inactive nodes are
            // included so that the label is found even while the chat window is hidden.
            n.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 14f;
            return n.GetComponent<Button>()!;
        };
        chat.ChatEmojiButtonPrefab = static (parent, sprite) =>
        {
            var n = parent.AddChild("ChatEmoji");
            n.Size = new Vector2(38f, 38f);
            var image = n.AddComponent<Image>();
            image.Sprite = sprite;
            // The image is added directly instead of through AddImage, as the sprite is already at
            // hand, and it has to take taps for the button to work.
            image.RaycastTarget = true;
            return n.AddComponent<Button>();
        };
        return chat;
    }

    /// <summary>
    /// Common grid settings for both button areas. The message list overrides the row spacing
    /// afterwards, so a change to it here affects only the emoji.
    /// </summary>
    private static GridLayout ButtonGrid(Node node, int columns, Vector2 cell)
    {
        var layout = node.AddComponent<GridLayout>();
        layout.Columns = columns;
        layout.CellSize = cell;
        layout.Spacing = 6f;
        layout.RowSpacing = 6f;
        layout.Padding = new Padding(4f, 4f, 4f, 4f);
        return layout;
    }

    /// <summary>Pops in, stays a few seconds, then shrinks away.</summary>
    private static ProceduralAnimation BubbleAnimation() =>
        new(ChatWindowController.BubbleAnimation, 3f, loop: false, static (node, t) =>
        {
            // Here t is the elapsed share of the 3 seconds. The scale rises from 0.5 to 1 in the
            // first 8 percent, about 0.24 seconds, holds at 1, and falls to 0 in the last 8
            // percent: t = 0.04 gives 0.75 and t = 0.96 gives 0.5. The lower bound of 0 keeps a t
            // slightly past 1 from turning the bubble inside out.
            var s = t < 0.08f ? 0.5f + 0.5f * (t / 0.08f) : t > 0.92f ? Math.Max(0f, (1f - t) / 0.08f) : 1f;
            node.LocalScale = new Vector3(s, s, 1f);
        });

    /// <summary>A question over the whole table: the canvas dimmed (catching every tap), a panel with its title.</summary>
    private static (Node Root, Node Panel) Question(Node canvas, string name, Vector2 size, string title, float titleY)
    {
        var root = canvas.AddChild(name);
        root.LocalPosition = new Vector2(640f, 360f);
        root.Size = CanvasSize;
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 150);
        dim.RaycastTarget = true;
        // The panel is a child of the root, so the board's centre has to be converted from canvas
        // coordinates to an offset from the root's own position.
        var panel = Panel(root, "Panel", BoardBuilder.BoardCentre - root.LocalPosition, size);
        AddText(panel, "Title", title, new Vector2(0f, titleY), new Vector2(size.X - 40f, 40f), 24f, bold: true).Color = Dark;
        return (root, panel);
    }

    /// <summary>
    /// The shared window background, returned as a node for the caller to fill. It is left active,
    /// so callers hide it themselves.
    /// </summary>
    private static Node Panel(Node parent, string name, Vector2 position, Vector2 size)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = position;
        n.Size = size;
        var image = AddImage(n, "ui/panel");
        image.CornerRadius = 18f;
        // A panel keeps taps from reaching what lies under it.
        image.RaycastTarget = true;
        return n;
    }

    /// <summary>
    /// Returns the node and not the button, and attaches no listener, so callers fetch the Button
    /// component from it. The label gets the button's full size and is thereby centred on it.
    /// </summary>
    private static Node AddButton(Node parent, string name, string label, Vector2 position, Vector2 size)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = position;
        n.Size = size;
        var image = AddImage(n, "ui/button");
        image.CornerRadius = 10f;
        image.RaycastTarget = true;
        n.AddComponent<Button>();
        AddText(n, "Label", label, Vector2.Zero, size, 18f, bold: true);
        return n;
    }

    /// <summary>
    /// Sets no colour, so a text on a light panel has to be given the dark one by the caller.
    /// </summary>
    private static Text AddText(Node parent, string name, string content, Vector2 position, Vector2 size, float fontSize, bool bold = false)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = position;
        n.Size = size;
        var text = n.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = bold;
        return text;
    }

    /// <summary>
    /// Images ignore taps unless the caller turns them on afterwards. Decorations laid over a
    /// button therefore do not block it, but anything meant to be tapped needs RaycastTarget set
    /// after this call.
    /// </summary>
    private static Image AddImage(Node node, string sprite)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = Sprite.Named(sprite);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Adds one source per clip, so a node can carry several, as "GameGui" does with its three, and
    /// each is played through the reference returned here.
    /// </summary>
    private static AudioSource Sound(Node node, AudioClip clip) => SessionSounds.AddSource(node, clip);
}
