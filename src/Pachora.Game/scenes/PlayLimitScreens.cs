/*
 * Builds the menu's window for deposit limits, breaks and self-exclusion, together with the gate
 * over the paid games. Build makes the gate and its notice on the menu panel, then a hidden window
 * whose PlayLimitsWindow component receives the input fields, status text and confirmation box and
 * handles the button taps. Break and exclusion buttons go to the component's Ask methods, while
 * the confirmation box has buttons of its own for ConfirmPause and CancelPause. The gate and the
 * window meet only through the Paused callback, which is set to the gate's Refresh. The window
 * must stay inactive until everything is wired.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Menu;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>
/// Play within bounds in the menu: the window opened from the settings, and the gate that hides the paid games
/// while paid play is closed and says why.
/// </summary>
public static class PlayLimitScreens
{
    // Node names, for tests and for finding things in the tree.
    public const string OpenButton = "PlayResponsiblyButton";
    public const string WindowName = "PlayResponsiblyWindow";
    public const string DayLimit = "DayLimitField";
    public const string WeekLimit = "WeekLimitField";
    public const string MonthLimit = "MonthLimitField";
    public const string SaveLimits = "SaveLimits";
    public const string Status = "LimitsStatus";
    public const string ConfirmWindow = "PauseQuestion";
    public const string ConfirmPause = "ConfirmPause";
    public const string CancelPause = "CancelPause";
    public const string CloseWindow = "ClosePlayResponsibly";
    public const string PaidPlayNotice = "PaidPlayNotice";

    /// <summary>The break buttons: node name, label and days.</summary>
    public static readonly (string Name, string Label, int Days)[] Breaks = [("Break1", "24 hours", 1), ("Break7", "7 days", 7), ("Break30", "30 days", 30)];

    /// <summary>The self-exclusion buttons: node name, label and period.</summary>
    public static readonly (string Name, string Label, string Period)[] Exclusions = [("Exclude6m", "6 months", "6m"), ("ExcludeForGood", "For good", "permanent")];

    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Muted = Color.FromHex("#607D8B");

    /// <summary>
    /// The window, its button in the settings window, and the gate over <paramref name="paidButtons"/> with its notice
    /// in <paramref name="menuPanel"/>; returns the window.
    /// </summary>
    public static Node Build(World world, Node? settingsPanel, Node menuPanel, Node[] paidButtons)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(menuPanel);
        var notice = Label(menuPanel, PaidPlayNotice, new Vector2(-290f, 110f), new Vector2(270f, 90f), "", 14f, StartScene.RedDark, bold: true);
        notice.WordWrap = true;
        // Hidden until there is something to say. The gate sits on the menu panel rather than in
        // the window, so it does not depend on the window being open.
        notice.Node.SetActive(false);
        var gate = menuPanel.AddComponent<PaidPlayGate>();
        gate.paidButtons = paidButtons;
        gate.notice = notice;

        var window = world.CreateNode(WindowName);
        // Hidden from the start: its components begin (and ask the server) only when it is opened.
        window.SetActive(false);
        // Centred on (640, 360) with a size of 1280 by 720, the window spans the design area from
        // (0, 0) to (1280, 720).
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        // The dimmed backdrop takes the taps that miss the panel, so that the menu buttons beneath
        // cannot be pressed while the window is open.
        dim.RaycastTarget = true;
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(860f, 640f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -280f), new Vector2(700f, 44f), "Play responsibly", 32f, Ink, bold: true);
        Label(panel, "Caption", new Vector2(0f, -242f), new Vector2(800f, 24f),
            "Deposit limits in coins, empty for none. A lower limit holds at once, a higher one after 24 hours.", 16f, Muted);
        // Added while the window is inactive, so the fields assigned to it further down are in
        // place before it begins on the first opening. Activating the window earlier would let it
        // start with these still unset.
        var controller = window.AddComponent<PlayLimitsWindow>();
        (string Name, string Label)[] fields = [(DayLimit, "Per day"), (WeekLimit, "Per week"), (MonthLimit, "Per month")];
        // One slot for each entry of fields, in the same order. The deconstruction after the loop
        // relies on it: index 0 is the day, 1 the week, 2 the month.
        var inputs = new InputField[3];
        for (var i = 0; i < fields.Length; i++)
        {
            // Three columns 260 apart: x is -260, 0 and 260 for i = 0, 1 and 2. Fields 240 wide
            // leave a gap of 20.
            var x = -260f + 260f * i;
            Label(panel, fields[i].Name + "Label", new Vector2(x, -204f), new Vector2(240f, 24f), fields[i].Label, 18f, Ink, bold: true, HorizontalAlign.Left);
            inputs[i] = Field(panel, fields[i].Name, new Vector2(x, -164f), 240f, "No limit", ContentType.IntegerNumber, 10);
        }
        (controller.DayField, controller.WeekField, controller.MonthField) = (inputs[0], inputs[1], inputs[2]);
        var save = FriendlyButton(panel, SaveLimits, new Vector2(0f, -98f), new Vector2(240f, 50f), "Save limits", 20f, StartScene.Green, StartScene.GreenDark);
        save.OnClick.AddListener(controller.SaveLimits);
        var status = Label(panel, Status, new Vector2(0f, -22f), new Vector2(780f, 80f), "", 15f, Ink);
        status.WordWrap = true;
        controller.status = status;

        Label(panel, "BreakLabel", new Vector2(-250f, 50f), new Vector2(280f, 26f), "Take a break", 20f, Ink, bold: true, HorizontalAlign.Left);
        Label(panel, "BreakHint", new Vector2(130f, 50f), new Vector2(480f, 22f), "No paid games and no recharge", 15f, Muted, align: HorizontalAlign.Left);
        var row = new List<Button>();
        for (var i = 0; i < Breaks.Length; i++)
        {
            // Copied inside the loop because the listener runs long after it. A lambda that read
            // Breaks[i] would share the one loop variable, which ends at 3, and a tap would index
            // past the end of the array.
            var days = Breaks[i].Days;
            var b = FriendlyButton(panel, Breaks[i].Name, new Vector2(-260f + 260f * i, 98f), new Vector2(220f, 48f), Breaks[i].Label, 18f, StartScene.Blue, StartScene.BlueDark);
            b.OnClick.AddListener(() => controller.AskCoolOff(days));
            row.Add(b);
        }
        Label(panel, "ExcludeLabel", new Vector2(-250f, 160f), new Vector2(280f, 26f), "Exclude yourself", 20f, Ink, bold: true, HorizontalAlign.Left);
        Label(panel, "ExcludeHint", new Vector2(130f, 160f), new Vector2(480f, 22f), "Withdrawals of your coins stay open", 15f, Muted, align: HorizontalAlign.Left);
        var exclusions = new List<Button>();
        for (var i = 0; i < Exclusions.Length; i++)
        {
            // A copy for each button, for the same reason as the days above: "6m" for the first
            // button and "permanent" for the second.
            var period = Exclusions[i].Period;
            // Two buttons centred as a pair: x is -130 for i = 0 and 130 for i = 1.
            var b = FriendlyButton(panel, Exclusions[i].Name, new Vector2(-130f + 260f * i, 208f), new Vector2(220f, 48f), Exclusions[i].Label, 18f, StartScene.Red, StartScene.RedDark);
            b.OnClick.AddListener(() => controller.AskSelfExclusion(period));
            exclusions.Add(b);
        }
        var close = FriendlyButton(panel, CloseWindow, new Vector2(370f, -280f), new Vector2(56f, 56f), "X", 22f, StartScene.Red, StartScene.RedDark);
        // Closing only deactivates the window. Its nodes and wiring stay, so the settings button
        // can show it again without another Build.
        close.OnClick.AddListener(() => window.SetActive(false));

        // A pause cannot be undone: it asks first, over the window.
        var question = window.AddChild(ConfirmWindow);
        question.Size = window.Size;
        var shade = question.AddComponent<Image>();
        shade.Color = Color.Black.WithAlpha((byte)110);
        // While the question is open this shade takes the taps, which keeps the limit, break and
        // exclusion buttons behind it out of reach.
        shade.RaycastTarget = true;
        var box = Panel(question, "Panel", Vector2.Zero, new Vector2(600f, 260f), PanelColor);
        Label(box, "Title", new Vector2(0f, -80f), new Vector2(540f, 36f), "Are you sure?", 26f, Ink, bold: true);
        // Starts empty; the component holds the label so that one box can serve both breaks and
        // exclusions.
        controller.confirmText = Label(box, "Question", new Vector2(0f, -20f), new Vector2(540f, 60f), "", 16f, Ink);
        controller.confirmText.WordWrap = true;
        FriendlyButton(box, ConfirmPause, new Vector2(-130f, 70f), new Vector2(230f, 52f), "Yes, pause", 20f, StartScene.Red, StartScene.RedDark).OnClick.AddListener(controller.ConfirmPause);
        FriendlyButton(box, CancelPause, new Vector2(130f, 70f), new Vector2(230f, 52f), "Cancel", 20f, StartScene.Blue, StartScene.BlueDark).OnClick.AddListener(controller.CancelPause);
        // Inactive in its own right, so opening the window does not bring the question up with it.
        question.SetActive(false);
        controller.confirm = question;
        // Lets the component have the paid buttons and notice refreshed without knowing the gate.
        controller.Paused = gate.Refresh;

        // Keyboard rows from top to bottom: the save button, the three breaks, the two exclusions.
        // A button added to the panel must be added here too if keys are to reach it.
        window.AddComponent<MenuKeyboard>().Rows.AddRange([[save], [.. row], [.. exclusions]]);
        window.SetActive(false);

        // Without a settings panel the window is still built and returned, but no button opens it;
        // the caller then has to activate it.
        if (settingsPanel != null)
        {
            // In the settings window's bottom row, beside its Close.
            if (settingsPanel.FindChild(RewardScreens.CloseSettings) is { } closeSettings) closeSettings.LocalPosition = new Vector2(120f, 210f);
            // Mirrors the Close button moved to x = 120: at 220 wide and centred on -120, this one
            // ends at x = -10, short of the middle.
            FriendlyButton(settingsPanel, OpenButton, new Vector2(-120f, 210f), new Vector2(220f, 52f), "Play responsibly", 18f, StartScene.Green, StartScene.GreenDark)
                .OnClick.AddListener(() => window.SetActive(true));
        }
        return window;
    }
}
