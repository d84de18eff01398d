/*
 * Builds the history window once, hidden, with a button that shows it; a row's own button then
 * fetches that game's record and opens it on a replay screen. The replay screen is created at the
 * first record that loads and found again by its node name afterwards, so one instance is refilled
 * for later games. MyGamesList drives rows and pages through the delegates set here, while
 * ReplayView gets the pawns and text nodes it works on. The list and the loading of a record share
 * one notice line.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.History;
using Pachora.Game.Server;
using Pachora.Rules;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>
/// "My games": the menu's button, the list of the player's online games over the menu, and a game's replay on the
/// game scene's board with its check, the generator's rules in plain words and the export.
/// </summary>
public static class MyGamesScreen
{
    public const string ButtonName = "MyGamesButton";
    public const string WindowName = "MyGamesWindow";
    /// <summary>
    /// The replay is looked up by this name both when a record is opened and when Escape or Back
    /// closes it, so no other node in the world may carry it.
    /// </summary>
    public const string ReplayName = "ReplayScreen";

    private static readonly Color Muted = Color.FromHex("#607D8B");
    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");

    // The board slots' colours, as the board builder gives the slots their pawns at rest.
    private static readonly Color[] SlotColours = [StartScene.Blue, Color.FromHex("#F9A825"), StartScene.Green, StartScene.Red];

    /// <summary>The menu's "My games" button and the screens it opens, for a logged-in player.</summary>
    public static Button AddButton(World world, Node parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(world);
        var button = FriendlyButton(parent, ButtonName, position, new Vector2(170f, 48f), "My games", 18f, StartScene.Green, StartScene.GreenDark);
        // Built here rather than at the click, so the click and the close handler below work on
        // the same node.
        var window = BuildList(world);
        button.OnClick.AddListener(() => window.SetActive(true));
        // Without a QuitOnEscapeOrBack in the world the handler is left out, and the screens close
        // by their own buttons. It returns true when it closed something and false when neither
        // screen was open.
        if (world.FindComponent<QuitOnEscapeOrBack>(includeInactive: true) is { } quit)
            quit.ClosedFirst.Add(() =>
            {
                // The replay is opened from the list and lies over it, so it is tested first: with
                // both open, one press closes the replay and the next one the list. It is looked
                // up at each press because it does not exist until a first record has loaded.
                if (world.Find(ReplayName, includeInactive: true) is { ActiveSelf: true } replay)
                {
                    replay.SetActive(false);
                    return true;
                }
                if (!window.ActiveSelf) return false;
                window.SetActive(false);
                return true;
            });
        return button;
    }

    /// <summary>
    /// Positions inside the panel count from its centre with y growing downwards, so the title sits
    /// at -270 and the page buttons at 265. The window is returned hidden, after its list has been
    /// given its nodes and callbacks.
    /// </summary>
    private static Node BuildList(World world)
    {
        var window = world.CreateNode(WindowName);
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        dim.RaycastTarget = true;
        var panel = Box(window, "Panel", Vector2.Zero, new Vector2(900f, 620f), PanelColor, 28f).Node;
        Label(panel, "Title", new Vector2(0f, -270f), new Vector2(600f, 44f), "My games", 32f, Ink, bold: true);
        // These x positions equal those of the cells in GameRow. Move a column in both places, or
        // the headings no longer stand over their values.
        var headers = new[] { ("Date", -330f), ("Mode", -175f), ("Seats", -60f), ("Place", 70f), ("Coins", 170f) };
        foreach (var (text, x) in headers)
            Label(panel, "Header" + text, new Vector2(x, -222f), new Vector2(140f, 24f), text, 16f, Muted, bold: true);

        var viewport = panel.AddChild("List");
        viewport.LocalPosition = new Vector2(0f, 11f);
        // The height is that of PageSize rows of RowHeight each, so a full page fits without
        // scrolling.
        viewport.Size = new Vector2(840f, MyGamesList.RowHeight * GameHistoryClient.PageSize);
        var content = viewport.AddChild("Content");
        // With the pivot at the top left corner, content that starts with no height grows
        // downwards from a fixed top edge.
        content.Pivot = Vector2.Zero;
        content.Size = new Vector2(840f, 0f);
        viewport.AddComponent<ScrollList>().Content = content;
        var notice = Label(panel, "Notice", new Vector2(0f, -10f), new Vector2(760f, 60f), "", 18f, Muted);
        notice.WordWrap = true;

        var list = window.AddComponent<MyGamesList>();
        list.Content = content;
        list.Notice = notice;
        list.Row = GameRow;
        list.PageLabel = Label(panel, "PageLabel", new Vector2(0f, 265f), new Vector2(140f, 30f), "Page 1", 16f, Muted);
        FriendlyButton(panel, "NewerGames", new Vector2(-160f, 265f), new Vector2(150f, 44f), "Newer", 18f, StartScene.Blue, StartScene.BlueDark).OnClick.AddListener(list.Previous);
        FriendlyButton(panel, "OlderGames", new Vector2(160f, 265f), new Vector2(150f, 44f), "Older", 18f, StartScene.Blue, StartScene.BlueDark).OnClick.AddListener(list.Next);
        FriendlyButton(panel, "CloseMyGames", new Vector2(360f, 265f), new Vector2(130f, 44f), "Close", 18f, StartScene.Red, StartScene.RedDark).OnClick.AddListener(() => window.SetActive(false));
        // The notice passed on is the one the list itself writes to, so loading and error texts
        // appear in the same place as the list's messages.
        list.Open = entry => OpenReplay(world, entry, notice);
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Draws one game as a white strip and returns its Replay button, which leaves connecting the
    /// click to the caller. The strip is 8 units lower than RowHeight, which leaves a gap between
    /// rows set RowHeight apart.
    /// </summary>
    private static Button GameRow(Node parent, HistoryEntry game)
    {
        var row = parent.AddChild("Game");
        row.Size = new Vector2(830f, MyGamesList.RowHeight - 8f);
        Box(row, "Back", Vector2.Zero, row.Size, Color.White, 14f);
        Label(row, "Date", new Vector2(-330f, 0f), new Vector2(170f, 24f), game.ShownDate, 16f, Ink);
        Label(row, "Mode", new Vector2(-175f, 0f), new Vector2(120f, 24f), game.Mode, 16f, Ink, bold: true);
        Label(row, "Seats", new Vector2(-60f, 0f), new Vector2(150f, 24f), game.ShownSeats, 16f, Ink);
        Label(row, "Place", new Vector2(70f, 0f), new Vector2(80f, 24f), game.Place.ToString(System.Globalization.CultureInfo.InvariantCulture), 18f, Ink, bold: true);
        // The sign of Coins picks the colour: 50 gives green, -50 red and 0 the muted grey.
        Label(row, "Coins", new Vector2(170f, 0f), new Vector2(130f, 24f), game.ShownCoins, 16f,
            game.Coins > 0 ? Color.FromHex("#2E7D32") : game.Coins < 0 ? Color.FromHex("#C62828") : Muted, bold: true);
        return FriendlyButton(row, "Replay", new Vector2(340f, 0f), new Vector2(130f, 38f), "Replay", 17f, StartScene.Green, StartScene.GreenDark);
    }

    /// <summary>
    /// Runs from a click, so nothing awaits it and the notice line is what tells the player how the
    /// loading went.
    /// </summary>
    private static async void OpenReplay(World world, HistoryEntry entry, Text notice)
    {
        notice.Content = "Loading the game's record…";
        var (record, shown, error) = await GameHistoryClient.RecordAsync(entry.TournamentId);
        // A missing record ends here with the list still open: the client's error text is shown,
        // or the general sentence when it gave none.
        if (record is null)
        {
            notice.Content = error ?? "The game's record could not be loaded.";
            return;
        }
        notice.Content = "";
        // Inactive nodes are included so that a closed replay is found and reused; otherwise a
        // second one would be built under the same name.
        var screen = world.Find(ReplayName, includeInactive: true) ?? BuildReplay(world);
        screen.SetActive(true);
        // The entry that came with the record is preferred, and the list's own entry is used when
        // there was none.
        screen.GetComponent<ReplayView>()!.Load(record, shown ?? entry);
        if (screen.FindInSubtree("Title")?.GetComponent<Text>() is { } title)
            title.Content = $"{record.Mode} · {entry.ShownSeats} · {entry.ShownDate} · place {entry.Place} · {entry.ShownCoins}";
    }

    /// <summary>The replay: the game scene's board in the middle, the seats on the left, the check and the controls on the right.</summary>
    private static Node BuildReplay(World world)
    {
        // With the pivot at the top left corner, children are placed in canvas coordinates: the
        // title bar, centred at (640, 26) and 52 high, covers y from 0 to 52.
        var root = world.CreateNode(ReplayName);
        root.Pivot = Vector2.Zero;
        root.Size = GameScene.CanvasSize;
        var background = root.AddComponent<Image>();
        background.Sprite = Sprite.Named("background/game");
        background.RaycastTarget = true;

        var board = BoardBuilder.Build(world, root);
        // Only the board's drawing: the replay moves the pawns itself, so the board's own controller goes.
        board.GameSpecific.Destroy();
        foreach (var slot in board.Pawns)
            foreach (var pawn in slot)
            {
                // Pawns carry a button and a controller of their own besides the board's, and both
                // are switched off so that a tap cannot move a pawn out of the replayed position.
                if (pawn.GetComponent<Button>() is { } b) b.Enabled = false;
                if (pawn.GetComponent<Board.LudoPawnController>() is { } c) c.Enabled = false;
            }
        board.BoardRoot.LocalPosition = new Vector2(585f, 382f);
        board.BoardRoot.LocalScale = new Vector3(0.92f, 0.92f, 1f);

        var view = root.AddComponent<ReplayView>();
        view.Pawns = board.Pawns;
        view.CornerHighlights = board.CornerHighlights;

        Box(root, "TitleBar", new Vector2(640f, 26f), new Vector2(1280f, 52f), Color.Black.WithAlpha((byte)120));
        Label(root, "Title", new Vector2(640f, 26f), new Vector2(1200f, 40f), "", 22f, Color.White, bold: true);

        var seats = Box(root, "Seats", new Vector2(140f, 250f), new Vector2(260f, 300f), PanelColor.WithAlpha((byte)235), 18f).Node;
        Label(seats, "SeatsTitle", new Vector2(0f, -125f), new Vector2(240f, 28f), "Seats and rolls", 18f, Ink, bold: true);
        view.SeatLines = new Text[Match.MaxSeats];
        for (var s = 0; s < Match.MaxSeats; s++)
        {
            var line = seats.AddChild($"Seat{s}");
            // Seats are stacked 62 units apart: seat 0 at -70, seat 1 at -8, seat 2 at 54.
            line.LocalPosition = new Vector2(0f, -70f + 62f * s);
            line.Size = new Vector2(240f, 54f);
            Sprited(line, "Dot", new Vector2(-104f, 0f), new Vector2(22f, 22f), "circle", SlotColours[MatchSetup.CornerOf(s, s < 2 ? 2 : 4) % 4]);
            var text = Label(line, "Line", new Vector2(14f, 0f), new Vector2(200f, 54f), "", 15f, Ink, align: HorizontalAlign.Left);
            text.WordWrap = true;
            view.SeatLines[s] = text;
        }
        var dice = Box(root, "LastRoll", new Vector2(140f, 460f), new Vector2(72f, 72f), Color.White);
        dice.Sprite = Sprite.Named("dice/6");
        view.Dice = dice;
        var eventBox = Box(root, "EventBox", new Vector2(140f, 570f), new Vector2(260f, 130f), PanelColor.WithAlpha((byte)235), 18f).Node;
        var eventLine = Label(eventBox, "Event", Vector2.Zero, new Vector2(240f, 120f), "", 15f, Ink);
        eventLine.WordWrap = true;
        view.EventLine = eventLine;

        var side = Box(root, "Check", new Vector2(1085f, 320f), new Vector2(370f, 520f), PanelColor.WithAlpha((byte)240), 18f).Node;
        Label(side, "CheckTitle", new Vector2(0f, -245f), new Vector2(340f, 28f), "Fair play check", 20f, Ink, bold: true);
        var verdict = Label(side, "Verdict", new Vector2(0f, -185f), new Vector2(340f, 90f), "", 15f, Ink, bold: true);
        verdict.WordWrap = true;
        view.VerdictLine = verdict;
        // Each entry of the explanation becomes a paragraph. Aligned to the top, the text begins
        // at 65 - 200 = -135, just under the verdict, whose lower edge is at -185 + 45 = -140.
        var rules = Label(side, "Rules", new Vector2(0f, 65f), new Vector2(340f, 400f), string.Join("\n\n", DiceRules.Explanation), 13f, Muted, align: HorizontalAlign.Left);
        rules.WordWrap = true;
        rules.VerticalAlign = VerticalAlign.Top;

        var controls = root.AddChild("Controls");
        // This node has no size and serves as the origin of two button rows, one at y 622 and one
        // 54 lower at 676.
        controls.LocalPosition = new Vector2(1085f, 622f);
        FriendlyButton(controls, "StepBack", new Vector2(-125f, 0f), new Vector2(110f, 46f), "Back", 17f, StartScene.Blue, StartScene.BlueDark).OnClick.AddListener(view.StepBack);
        var play = FriendlyButton(controls, "Play", new Vector2(0f, 0f), new Vector2(120f, 46f), "Play", 18f, StartScene.Green, StartScene.GreenDark);
        play.OnClick.AddListener(view.TogglePlay);
        // The caption is taken from inside the button so that the view can change it; it is null
        // if the button has no Label node.
        view.PlayLabel = play.Node.FindInSubtree("Label")?.GetComponent<Text>();
        FriendlyButton(controls, "StepForward", new Vector2(125f, 0f), new Vector2(110f, 46f), "Next", 17f, StartScene.Blue, StartScene.BlueDark).OnClick.AddListener(view.StepForward);
        var speed = FriendlyButton(controls, "Speed", new Vector2(-125f, 54f), new Vector2(110f, 40f), "Speed 1x", 15f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink);
        speed.OnClick.AddListener(view.NextSpeed);
        view.SpeedLabel = speed.Node.FindInSubtree("Label")?.GetComponent<Text>();
        FriendlyButton(controls, "Export", new Vector2(0f, 54f), new Vector2(120f, 40f), "Export", 16f, StartScene.Green, StartScene.GreenDark).OnClick.AddListener(() => view.Export());
        FriendlyButton(controls, "CloseReplay", new Vector2(125f, 54f), new Vector2(110f, 40f), "Close", 16f, StartScene.Red, StartScene.RedDark).OnClick.AddListener(() =>
        {
            // Playback is stopped before the screen is hidden. The node itself is kept for the
            // next opening.
            view.TogglePlayOff();
            root.SetActive(false);
        });
        var export = Label(root, "ExportLine", new Vector2(140f, 675f), new Vector2(260f, 60f), "", 12f, Color.White);
        export.WordWrap = true;
        view.ExportLine = export;
        return root;
    }
}
