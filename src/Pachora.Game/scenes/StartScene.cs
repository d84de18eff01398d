/*
 * Builds a screen in a fixed 1280 by 720 space, with positions relative to the parent's centre and
 * y growing downwards. Build makes the backdrop first, then the header, the panel with its two
 * columns, and the footer, so later nodes lie over earlier ones. The timer made for the left
 * column is passed to the profile column, because choosing a seat recolours its ring. After Build
 * returns, the listeners do the work through the widgets they captured, while animators and
 * TurnTimerRing drive the motion. UiKit makes the nodes and in turn reads the seat colours
 * declared here.
 */
using System.Globalization;
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>
/// The first screen of the window until the menu and game scenes take over: a title, a turn-timer ring, a button
/// that counts taps, a name and a password field, and a choice of seat colour. It shows the widgets the game
/// screens are made of, in the game's look.
/// </summary>
public static class StartScene
{
    public const string Name = SceneNames.StartScene;

    /// <summary>
    /// Used both as the field's character limit and as the number after the slash in the counter,
    /// so the two stay in step.
    /// </summary>
    public const int NameLimit = 16;
    public const float TimerSeconds = 10f;

    // Node names, for tests and for finding things in the tree.
    public const string TapButton = "TapButton";
    public const string TapCount = "TapCount";
    public const string NameField = "NameField";
    public const string NameCount = "NameCount";
    public const string PasswordField = "PasswordField";
    public const string Greeting = "Greeting";
    public const string SeatLine = "SeatLine";
    public const string ColourRed = "ColourRed";
    public const string ColourBlue = "ColourBlue";
    public const string TimerRing = "TimerRing";
    public const string TimerLabel = "TimerLabel";
    public const string PlayOnline = "PlayOnline";

    /// <summary>
    /// The seat and button colours are public because UiKit's backdrop and the wallet screens use
    /// them too; a change here shows there as well.
    /// </summary>
    public static readonly Color Red = Color.FromHex("#E53935");
    public static readonly Color RedDark = Color.FromHex("#B71C1C");
    public static readonly Color Green = Color.FromHex("#43A047");
    public static readonly Color GreenDark = Color.FromHex("#2E7D32");
    public static readonly Color Yellow = Color.FromHex("#FDD835");
    public static readonly Color Blue = Color.FromHex("#1E88E5");
    public static readonly Color BlueDark = Color.FromHex("#1565C0");

    /// <summary>
    /// A member of the class wins over one brought in by the static using, so Ink here means this
    /// field and not UiKit.Ink. A change of text colour has to be made in both.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#263238");
    private static readonly Color Muted = Color.FromHex("#607D8B");
    private static readonly Color Hint = Color.FromHex("#90A4AE");
    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Line = Color.FromHex("#CFD8DC");
    private static readonly Color Track = Color.FromHex("#E1E7EB");

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Backdrop(world);
        BuildHeader(world);

        var panel = world.CreateNode("Panel");
        panel.LocalPosition = new Vector2(640f, 408f);
        panel.Size = new Vector2(840f, 492f);
        // The same shadow and body as UiKit.Panel, written out because this panel is a root node
        // of the world and that method wants a parent. The widest and faintest layer goes first: i
        // = 3 gives 18 units of extra size at alpha 16, i = 1 gives 6 at alpha 40.
        for (var i = 3; i >= 1; i--)
            Box(panel, $"Shadow{i}", new Vector2(0f, 4f + 4f * i), panel.Size + new Vector2(6f * i, 6f * i), Color.Black.WithAlpha((byte)(52 - 12 * i)), 28f + 3f * i);
        Box(panel, "Body", Vector2.Zero, panel.Size, PanelColor, 28f);

        var left = panel.AddChild("Play");
        left.LocalPosition = new Vector2(-262f, 0f);
        var timer = BuildTimer(left);
        BuildTapButton(left);
        BuildPlayOnline(left);

        Box(panel, "Divider", new Vector2(-88f, 0f), new Vector2(2f, 420f), Track, 1f);

        var right = panel.AddChild("Profile");
        right.LocalPosition = new Vector2(170f, 0f);
        BuildProfile(right, timer);

        var footer = world.CreateNode("Footer");
        footer.LocalPosition = new Vector2(640f, 690f);
        footer.Size = new Vector2(1200f, 24f);
        Label(footer, "Tips", Vector2.Zero, footer.Size, "Click a field to type  \u2022  Enter or Tab to finish  \u2022  Esc leaves the field", 14f, Color.White.WithAlpha((byte)170));
    }

    private static void BuildHeader(World world)
    {
        var header = world.CreateNode("Header");
        header.LocalPosition = new Vector2(640f, 92f);
        header.Size = new Vector2(600f, 110f);
        Label(header, "Title", new Vector2(0f, -16f), new Vector2(400f, 60f), "Pachora", 48f, Color.White, bold: true);
        // The two stars run half a cycle apart, so they lean in opposite directions at any moment.
        Sway(Sprited(header, "StarLeft", new Vector2(-132f, -16f), new Vector2(34f, 34f), "star", Yellow).Node, 0f);
        Sway(Sprited(header, "StarRight", new Vector2(132f, -16f), new Vector2(34f, 34f), "star", Yellow).Node, 0.5f);
        Label(header, "Subtitle", new Vector2(0f, 30f), new Vector2(600f, 26f), "Roll the dice, race your pawns home", 18f, Color.White.WithAlpha((byte)210));
    }

    /// <summary>
    /// Stacks the track, the coloured ring, the white face and the number in that order, so that
    /// each covers the one before. The caption hangs on the column and not on the holder. Returns
    /// the component so that the seat choice can reach the ring.
    /// </summary>
    private static TurnTimerRing BuildTimer(Node column)
    {
        var holder = column.AddChild("Timer");
        holder.LocalPosition = new Vector2(0f, -112f);
        holder.Size = new Vector2(170f, 170f);
        Sprited(holder, "TimerTrack", Vector2.Zero, holder.Size, "ring/0.075", Track);
        var ring = Sprited(holder, TimerRing, Vector2.Zero, holder.Size, "ring/0.075", Red);
        // TurnTimerRing changes just the fill amount; the radial method turns that share into an
        // arc. The grey track of the same sprite and size shows where the ring has emptied.
        ring.FillMethod = FillMethod.Radial360;
        Sprited(holder, "TimerFace", Vector2.Zero, new Vector2(128f, 128f), "circle", Color.White);
        var label = Label(holder, TimerLabel, new Vector2(0f, -10f), new Vector2(120f, 56f), "10", 48f, Ink, bold: true);
        Label(holder, "TimerUnit", new Vector2(0f, 30f), new Vector2(120f, 20f), "seconds", 14f, Muted);
        Label(column, "TimerCaption", new Vector2(0f, -6f), new Vector2(260f, 26f), "Turn timer", 18f, Muted);
        var timer = holder.AddComponent<TurnTimerRing>();
        // TurnTimerRing skips a ring or label that is null, so a forgotten assignment here gives a
        // still ring or number and no error.
        timer.Ring = ring;
        timer.Label = label;
        timer.Duration = TimerSeconds;
        return timer;
    }

    private static void BuildTapButton(Node column)
    {
        var button = FriendlyButton(column, TapButton, new Vector2(0f, 72f), new Vector2(240f, 64f), "Tap me", 24f, Green, GreenDark);
        var count = Label(column, TapCount, new Vector2(0f, 128f), new Vector2(260f, 26f), "Taps: 0", 18f, Ink);
        var source = button.Node.AddComponent<AudioSource>();
        var click = Click();
        var animator = button.Node.AddComponent<Animator>();
        animator.Add(new ProceduralAnimation("Press", 0.18f, loop: false, static (node, t) =>
        {
            // Half a sine wave: the scale is 1 at t = 0, 0.93 at t = 0.5 and 1 again at t = 1, so
            // the button ends at its full size.
            var s = 1f - 0.07f * MathF.Sin(MathF.PI * t);
            node.LocalScale = new Vector3(s, s, 1f);
        }));
        // The count lives in the listener's closure, so it belongs to this button and starts from
        // 0 whenever the scene is built again.
        var taps = 0;
        button.OnClick.AddListener(() =>
        {
            taps++;
            count.Content = string.Create(CultureInfo.InvariantCulture, $"Taps: {taps}");
            animator.Play("Press");
            source.PlayOneShot(click);
        });
    }

    private static void BuildPlayOnline(Node column)
    {
        var button = FriendlyButton(column, PlayOnline, new Vector2(0f, 192f), new Vector2(240f, 56f), "Play online", 18f, Blue, BlueDark);
        // Relies on FriendlyButton naming its text node "Label". The text moves 14 to the left to
        // make room for the arrow at 70.
        var label = button.Node.FindInSubtree("Label")!;
        label.LocalPosition = new Vector2(-14f, 0f);
        Sprited(button.Node, "Arrow", new Vector2(70f, 0f), new Vector2(22f, 22f), "arrow", Color.White);
        // Not yet: drawn dimmed and deaf to taps until online play exists.
        button.Interactable = false;
        // The badge is the button's sibling, so it stays bright while the button is dimmed.
        var badge = Box(column, "SoonBadge", button.Node.LocalPosition + new Vector2(104f, -30f), new Vector2(64f, 26f), Yellow, 13f).Node;
        badge.LocalRotation = 12f;
        Label(badge, "Label", Vector2.Zero, badge.Size, "Soon", 14f, Ink, bold: true);
    }

    private static void Sway(Node node, float phase)
    {
        var animator = node.AddComponent<Animator>();
        // One swing takes 3 seconds and reaches 12 degrees to either side. At t = 0.25 a phase of
        // 0 gives 12 and a phase of 0.5 gives -12.
        animator.Add(new ProceduralAnimation("Sway", 3f, loop: true, (n, t) => n.LocalRotation = 12f * MathF.Sin(MathF.Tau * (t + phase))));
        animator.Play("Sway");
    }

    private static void BuildProfile(Node column, TurnTimerRing timer)
    {
        const float width = 420f;
        Label(column, "NameLabel", new Vector2(0f, -206f), new Vector2(width, 24f), "Your name", 18f, Ink, bold: true, HorizontalAlign.Left);
        var name = Field(column, NameField, new Vector2(0f, -168f), width, "Type your name", ContentType.Standard, NameLimit);
        var nameCount = Label(name.Node, NameCount, new Vector2(0f, 0f), new Vector2(width - 32f, 56f), $"0/{NameLimit}", 14f, Hint, align: HorizontalAlign.Right);
        // The counter shares the field's box, so the text gives up 60 units on the right. It was
        // 388 wide from -194 to 194; at 328 wide and centred on -30 it runs from -194 to 134, with
        // the left edge unmoved. The placeholder gets the same box, or it would jump when typing
        // starts.
        name.TextComponent!.Node.Size = new Vector2(width - 92f, 56f);
        name.TextComponent.Node.LocalPosition = new Vector2(-30f, 0f);
        name.Placeholder!.Node.Size = name.TextComponent.Node.Size;
        name.Placeholder.Node.LocalPosition = name.TextComponent.Node.LocalPosition;

        Label(column, "PasswordLabel", new Vector2(0f, -110f), new Vector2(width, 24f), "Password", 18f, Ink, bold: true, HorizontalAlign.Left);
        Field(column, PasswordField, new Vector2(0f, -72f), width, "Kept secret", ContentType.Password, 32);

        Label(column, "SeatLabel", new Vector2(0f, -14f), new Vector2(width, 24f), "Seat colour", 18f, Ink, bold: true, HorizontalAlign.Left);
        var choice = column.AddChild("SeatColours");
        choice.LocalPosition = new Vector2(0f, 26f);
        choice.Size = new Vector2(width, 56f);
        var group = choice.AddComponent<ToggleGroup>();

        var greeting = Label(column, Greeting, new Vector2(0f, 100f), new Vector2(width, 44f), "Hello, player!", 32f, Ink, bold: true);
        greeting.Overflow = TextOverflow.Ellipsis;
        var seatLine = Label(column, SeatLine, new Vector2(0f, 138f), new Vector2(width, 22f), "", 14f, Muted);
        // The game's own pawns and dice, as the board draws them.
        for (var i = 0; i < 4; i++)
            Sprited(column, $"Pawn{i + 1}", new Vector2(-172f + 40f * i, 196f), new Vector2(36f, 36f), $"pawn/0{i + 1}", Color.White);
        for (var face = 1; face <= 6; face++)
            Sprited(column, $"Dice{face}", new Vector2(-6f + 42f * (face - 1), 196f), new Vector2(36f, 36f), $"dice/{face}", Color.White);

        var red = Chip(choice, ColourRed, new Vector2(-107.5f, 0f), "Red", Red, group);
        var blue = Chip(choice, ColourBlue, new Vector2(107.5f, 0f), "Blue", Blue, group);
        red.OnValueChanged.AddListener(on =>
        {
            // Switching seats turns one chip off and another on. Ignoring the off call means the
            // result doesn't depend on which of the two is reported first.
            if (!on) return;
            timer.Ring!.Color = Red;
            seatLine.Content = "You play red: first to move, bottom left.";
        });
        blue.OnValueChanged.AddListener(on =>
        {
            if (!on) return;
            timer.Ring!.Color = Blue;
            seatLine.Content = "You play blue: you move after red.";
        });
        blue.SetIsOnWithoutNotify(false);
        // Has to come after the listeners are added: this notification fills the seat line, which
        // was created empty.
        red.IsOn = true;

        name.OnValueChanged.AddListener(text =>
        {
            // Counts what a reader sees as characters, not UTF-16 units: an e followed by a
            // combining accent is two chars but counts as 1. The count takes the text untrimmed
            // while the greeting trims it, so two spaces show 2/16 and still greet "player".
            nameCount.Content = string.Create(CultureInfo.InvariantCulture, $"{new System.Globalization.StringInfo(text).LengthInTextElements}/{NameLimit}");
            greeting.Content = text.Trim().Length == 0 ? "Hello, player!" : $"Hello, {text.Trim()}!";
        });
    }

    /// <summary>A short soft click: a falling sine with a quick decay.</summary>
    private static AudioClip Click()
    {
        const int rate = 44100;
        // 44100 * 6 / 100 is 2646 samples, or 60 milliseconds. Multiplying before dividing keeps
        // the integer arithmetic exact.
        var samples = new float[rate * 6 / 100];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / rate;
            // The value is multiplied by t again in the sine, so the pitch heard falls twice as
            // fast as this line suggests: from 880 Hz to about 520 Hz at the end. The decay is
            // down to about 1.5 percent by then, so the clip stops without an audible edge.
            var frequency = 880f - 3000f * t;
            samples[i] = 0.35f * MathF.Sin(MathF.Tau * frequency * t) * MathF.Exp(-t * 70f);
        }
        return new AudioClip("click", rate, samples);
    }
}
