/*
 * Builds the right-hand column of menu buttons and the dimmed windows they open, all in code.
 * Build makes each button, calls the matching private builder for its window and links the two
 * with a click listener. Each builder starts from Dimmed, which returns a hidden full-screen node,
 * then fills it with a panel and attaches the component that runs it, handing over the labels and
 * buttons that component works on. Opening and closing is done by switching the window nodes
 * active or inactive, so nothing is created or destroyed after Build. The function Build returns
 * reads those same active flags to close one open window per call.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>
/// The menu's column of small windows at the right: the daily reward, the announcements and the settings, each
/// hidden until its button opens it.
/// </summary>
public static class RewardScreens
{
    // Node names, for tests and for finding things in the tree.
    public const string DailyButton = "DailyRewardButton";
    public const string DailyWindow = "DailyRewardWindow";
    public const string ClaimButton = "ClaimReward";
    public const string CloseDaily = "CloseDailyReward";
    public const string DailyNotice = "DailyNotice";
    public const string NewsButton = "AnnouncementsButton";
    public const string NewsBadge = "AnnouncementBadge";
    public const string NewsWindow = "AnnouncementsWindow";
    public const string NewsNotice = "AnnouncementsNotice";
    public const string CloseNews = "CloseAnnouncements";
    public const string DetailPanel = "AnnouncementDetail";
    public const string CloseDetail = "CloseAnnouncementDetail";
    public const string ReferralButton = "ReferralButton";
    public const string ReferralWindow = "ReferralWindow";
    public const string ReferralField = "ReferralField";
    public const string ReferralWarning = "ReferralWarning";
    public const string EnterReferral = "EnterReferral";
    public const string NoReferral = "NoReferral";
    public const string SettingsButton = "SettingsButton";
    public const string SettingsWindow = "SettingsWindow";
    public const string CloseSettings = "CloseSettings";

    /// <summary>The settings window's switches: node name and label.</summary>
    public static readonly (string Name, string Label)[] Switches =
    [
        ("SoundsSwitch", "Sounds"),
        ("VibrationsSwitch", "Vibrations"),
        ("NotificationsSwitch", "Notifications"),
        ("FriendsRequestsSwitch", "Friend requests"),
        ("PrivateRoomSwitch", "Private room invitations"),
    ];

    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Muted = Color.FromHex("#607D8B");
    private static readonly Color Coin = Color.FromHex("#E65100");

    /// <summary>The column's left edge and its buttons' size: right of the menu's panel.</summary>
    private const float ColumnX = 1185f;
    /// <summary>
    /// Half of this size also places the news badge on its button, so a new size moves the badge
    /// with the corner.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(170f, 50f);

    /// <summary>Builds the buttons and their hidden windows; returns what escape closes first.</summary>
    public static Func<bool> Build(World world)
    {
        // The world is checked before the first node is made, so a null argument leaves nothing
        // half built.
        ArgumentNullException.ThrowIfNull(world);
        var column = world.CreateNode("MenuColumn");
        var dailyButton = FriendlyButton(column, DailyButton, new Vector2(ColumnX, 200f), ButtonSize, "Daily reward", 18f, StartScene.Yellow,
            Color.FromHex("#F9A825"), Ink);
        var daily = BuildDaily(world);
        dailyButton.OnClick.AddListener(() => daily.SetActive(true));
        var newsButton = FriendlyButton(column, NewsButton, new Vector2(ColumnX, 270f), ButtonSize, "News", 18f, StartScene.Blue, StartScene.BlueDark);
        // The detail panel comes out separately because the closing function below has to close it
        // on its own, before the list that contains it.
        var news = BuildNews(world, out var detail);
        var alert = newsButton.Node.AddComponent<AnnouncementAlert>();
        alert.panel = news;
        // Positions count from the parent's centre with y growing downwards, so this is the
        // button's top right corner: 170 / 2 - 20 = 65 across and -50 / 2 + 6 = -19 down.
        alert.badge = Sprited(newsButton.Node, NewsBadge, new Vector2(ButtonSize.X / 2f - 20f, -ButtonSize.Y / 2f + 6f), new Vector2(30f, 30f), "circle", StartScene.Red).Node;
        // The badge lies over part of the button. As a raycast target it would take the taps on
        // that corner and the button would not get them.
        alert.badge.GetComponent<Image>()!.RaycastTarget = false;
        alert.count = Label(alert.badge, "Count", Vector2.Zero, new Vector2(30f, 30f), "", 16f, Color.White, bold: true);
        alert.badge.SetActive(false);
        // The news button goes through the alert component rather than switching the window on
        // directly as the other buttons do, so the component that holds the badge and its count
        // also handles the opening.
        newsButton.OnClick.AddListener(alert.ButtonCLciked);
        var settingsButton = FriendlyButton(column, SettingsButton, new Vector2(ColumnX, 340f), ButtonSize, "Settings", 18f, StartScene.Red, StartScene.RedDark);
        var settings = BuildSettings(world);
        settingsButton.OnClick.AddListener(() => settings.SetActive(true));
        var referralButton = FriendlyButton(column, ReferralButton, new Vector2(ColumnX, 410f), ButtonSize, "Referral code", 18f, StartScene.Green, StartScene.GreenDark);
        // The referral component is put on the column, which stays active, and not on the hidden
        // window. BuildReferral has to run before the next line, because it adds the component
        // that is looked up there.
        var referral = BuildReferral(world, column);
        var asker = column.GetComponent<ReferralCode>()!;
        asker.entryButton = referralButton.Node;
        // Once declined or accepted, there is nothing more to ask.
        referralButton.Node.SetActive(asker.ShouldAsk);
        referralButton.OnClick.AddListener(() => referral.SetActive(true));
        // The order is the closing order. The detail panel is a child of the news window and
        // covers it, so it comes first: with both open, the first call closes the detail and
        // leaves the list, the second closes the list, and a third finds nothing.
        Node[] windows = [detail, news, daily, settings, referral];
        // What the windows say shows over them.
        world.Find(AlertObject.TextName, includeInactive: true)?.SetAsLastSibling();
        return () =>
        {
            // ActiveSelf reads a window's own flag. One window is closed per call; true tells the
            // caller that the key was used up, false that no window was open and it may do
            // something else.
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
    /// Builds one card per entry of DailyReward.Coins and gives the cards, the notice line and the
    /// claim button to the DailyReward component on the window. The day and coin labels are left
    /// empty here.
    /// </summary>
    private static Node BuildDaily(World world)
    {
        var window = Dimmed(world, DailyWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(900f, 440f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -176f), new Vector2(700f, 46f), "Daily reward", 32f, Ink, bold: true);
        Label(panel, "Caption", new Vector2(0f, -136f), new Vector2(760f, 24f), "Claim coins once a day, seven days in all.", 18f, Muted);
        var reward = window.AddComponent<DailyReward>();
        reward.window = window;
        for (var i = 0; i < DailyReward.Coins.Length; i++)
        {
            // Six small days and a big seventh.
            var last = i == DailyReward.Coins.Length - 1;
            var size = last ? new Vector2(150f, 170f) : new Vector2(100f, 170f);
            // The small cards are 100 wide at a step of 110, so their centres run from -385 to 165
            // with gaps of 10. The last one is 150 wide and centred on 345, ending at 420 inside
            // the panel's half width of 450. This fits seven entries: an eighth would put a small
            // card at 275, under the big one.
            var x = last ? 345f : -385f + 110f * i;
            // The invariant culture keeps the node name the same whatever the player's language
            // settings, so a lookup such as "Reward0" works everywhere.
            var day = panel.AddChild("Reward" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            day.LocalPosition = new Vector2(x, -10f);
            day.Size = size;
            Box(day, "Back", Vector2.Zero, size, Color.White, 16f);
            var next = Box(day, "Next", Vector2.Zero, size, StartScene.Yellow.WithAlpha((byte)120), 16f).Node;
            // The highlight is decoration on the card, so it is kept out of tap handling.
            next.GetComponent<Image>()!.RaycastTarget = false;
            Label(day, "Day", new Vector2(0f, -60f), new Vector2(size.X, 26f), "", 18f, Ink, bold: true);
            Sprited(day, "Coin", new Vector2(0f, -10f), new Vector2(last ? 56f : 40f, last ? 56f : 40f), "coin", Color.White);
            Label(day, "Coins", new Vector2(0f, 40f), new Vector2(size.X, 28f), "", 20f, Coin, bold: true);
            // Added after the day, coin and amount, so that when shown it covers them with a
            // nearly opaque green. It is one node with shade, mark and text, which lets a single
            // switch show or hide all three.
            var claimed = day.AddChild("Claimed");
            claimed.Size = size;
            Box(claimed, "Shade", Vector2.Zero, size, Color.FromHex("#43A047").WithAlpha((byte)240), 16f);
            Sprited(claimed, "Mark", new Vector2(0f, -10f), new Vector2(48f, 48f), "check", Color.White);
            Label(claimed, "Text", new Vector2(0f, 50f), new Vector2(size.X, 24f), "Claimed", 16f, Color.White, bold: true);
            // Cards are added in loop order, so position i in this list belongs to entry i of
            // DailyReward.Coins.
            reward.rewards.Add(day);
        }
        reward.Notice = Label(panel, DailyNotice, new Vector2(0f, 100f), new Vector2(760f, 24f), "", 18f, Muted);
        var claim = FriendlyButton(panel, ClaimButton, new Vector2(-110f, 165f), new Vector2(200f, 56f), "Claim", 22f, StartScene.Green, StartScene.GreenDark);
        claim.OnClick.AddListener(reward.ClaimRewardClicked);
        reward.claimButton = claim;
        FriendlyButton(panel, CloseDaily, new Vector2(110f, 165f), new Vector2(200f, 56f), "Close", 22f, StartScene.Blue, StartScene.BlueDark)
            .OnClick.AddListener(reward.CloseScene);
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the list window and, inside it, the panel that shows one announcement whole. The list
    /// component gets a row factory and the detail view, so it can make rows and open one of them
    /// without knowing how either is laid out.
    /// </summary>
    private static Node BuildNews(World world, out Node detail)
    {
        var window = Dimmed(world, NewsWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(760f, 560f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -240f), new Vector2(600f, 44f), "Announcements", 32f, Ink, bold: true);
        var viewport = panel.AddChild("List");
        viewport.LocalPosition = new Vector2(0f, 0f);
        viewport.Size = new Vector2(700f, 400f);
        var content = viewport.AddChild("Content");
        // A zero pivot places the content by its corner, so a change of height extends it in one
        // direction instead of moving both ends. The height starts at 0, as there are no rows yet.
        content.Pivot = Vector2.Zero;
        content.Size = new Vector2(700f, 0f);
        viewport.AddComponent<ScrollList>().Content = content;
        var list = window.AddComponent<AnnouncementContainerInfo>();
        list.Content = content;
        list.Notice = Label(panel, NewsNotice, Vector2.Zero, new Vector2(640f, 60f), "", 18f, Muted);
        // The method itself is handed over as a factory: each call with a parent node returns a
        // new, wired row.
        list.RowTemplate = NewsRow;
        FriendlyButton(panel, CloseNews, new Vector2(0f, 242f), new Vector2(200f, 48f), "Close", 18f, StartScene.Blue, StartScene.BlueDark)
            .OnClick.AddListener(() => window.SetActive(false));

        // One announcement whole, over the list.
        detail = window.AddChild(DetailPanel);
        // A child of the news window with the same size, so it covers the list completely and
        // disappears with the window when that is hidden.
        detail.Size = window.Size;
        var shade = detail.AddComponent<Image>();
        shade.Color = Color.Black.WithAlpha((byte)110);
        // Taps beside the detail box stop here. Without this they would reach the list and its
        // Close button underneath.
        shade.RaycastTarget = true;
        var box = Box(detail, "Panel", Vector2.Zero, new Vector2(640f, 400f), PanelColor, 24f).Node;
        var view = detail.AddComponent<ViewAnnouncment>();
        view.subject = Label(box, "Subject", new Vector2(0f, -150f), new Vector2(580f, 40f), "", 26f, Ink, bold: true);
        view.message = Label(box, "Message", new Vector2(0f, -10f), new Vector2(580f, 220f), "", 18f, Ink);
        view.message.WordWrap = true;
        // A lambda cannot capture an out parameter, so the click listener below needs this local
        // copy of the reference.
        var closeDetail = detail;
        FriendlyButton(box, CloseDetail, new Vector2(0f, 160f), new Vector2(200f, 48f), "Back", 18f, StartScene.Blue, StartScene.BlueDark)
            .OnClick.AddListener(() => closeDetail.SetActive(false));
        detail.SetActive(false);
        list.view = view;
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Makes one row with empty labels and returns its component, for the caller to fill. The Read
    /// button calls that row's own component, so each row opens its own announcement.
    /// </summary>
    private static AnnouncementInfo NewsRow(Node parent)
    {
        var row = parent.AddChild("Announcement");
        // The row is 12 shorter than RowHeight, which leaves a gap of 12 between cards when rows
        // are stacked at that step.
        row.Size = new Vector2(680f, AnnouncementContainerInfo.RowHeight - 12f);
        Box(row, "Back", Vector2.Zero, row.Size, Color.White, 16f);
        var info = row.AddComponent<AnnouncementInfo>();
        info.date = Label(row, "Date", new Vector2(-190f, -52f), new Vector2(260f, 22f), "", 14f, Muted, align: HorizontalAlign.Left);
        info.subject = Label(row, "Subject", new Vector2(-60f, -22f), new Vector2(520f, 28f), "", 20f, Ink, bold: true, HorizontalAlign.Left);
        // The subject has a single line of fixed width, so a long one is cut with dots instead of
        // running under the Read button.
        info.subject.Overflow = TextOverflow.Ellipsis;
        info.message = Label(row, "Message", new Vector2(-60f, 28f), new Vector2(520f, 60f), "", 16f, Ink, align: HorizontalAlign.Left);
        info.message.Overflow = TextOverflow.Ellipsis;
        FriendlyButton(row, "View", new Vector2(268f, 0f), new Vector2(110f, 44f), "Read", 18f, StartScene.Green, StartScene.GreenDark)
            .OnClick.AddListener(info.ViewButtonCLicked);
        return info;
    }

    private static Node BuildSettings(World world)
    {
        var window = Dimmed(world, SettingsWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(560f, 520f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -220f), new Vector2(480f, 44f), "Settings", 32f, Ink, bold: true);
        var toggles = new Toggle[Switches.Length];
        for (var i = 0; i < Switches.Length; i++)
        {
            // The rows stand 68 apart from -150, so five switches end at 122, clear of the Close
            // button at 210. With no group each switch turns on and off by itself instead of
            // acting as one choice among several.
            toggles[i] = Chip(panel, Switches[i].Name, new Vector2(0f, -150f + 68f * i), Switches[i].Label, StartScene.Green, group: null, width: 440f);
            // Laid out on; the window switches off what the preferences say is off.
            toggles[i].IsOn = true;
        }
        var controller = window.AddComponent<Pachora.Game.Menu.SettingsWindowController>();
        // The switches are matched to the controller by index, so the order of the Switches array
        // is part of the contract: swapping two entries there would make a label drive the other
        // one's preference.
        controller.Sounds = toggles[0];
        controller.Vibrations = toggles[1];
        controller.Notifications = toggles[2];
        controller.FriendsRequests = toggles[3];
        controller.PrivateRoomRequests = toggles[4];
        FriendlyButton(panel, CloseSettings, new Vector2(0f, 210f), new Vector2(200f, 52f), "Close", 20f, StartScene.Blue, StartScene.BlueDark)
            .OnClick.AddListener(() => window.SetActive(false));
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// The component is attached to the owner node and only points at the window, so it can answer
    /// whether to ask for a code while the window is still hidden. Dimmed has already hidden the
    /// window that is returned.
    /// </summary>
    private static Node BuildReferral(World world, Node owner)
    {
        var window = Dimmed(world, ReferralWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(600f, 380f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -140f), new Vector2(520f, 44f), "Referral code", 32f, Ink, bold: true);
        Label(panel, "Caption", new Vector2(0f, -96f), new Vector2(540f, 24f), "Did a friend bring you here? Enter their code.", 18f, Muted);
        var referral = owner.AddComponent<ReferralCode>();
        referral.screen = window;
        referral.input = Field(panel, ReferralField, new Vector2(0f, -30f), 420f, "Your friend's code", ContentType.Standard, 16);
        referral.warning = Label(panel, ReferralWarning, new Vector2(0f, 30f), new Vector2(540f, 24f), "", 16f, StartScene.Red, bold: true);
        // The label's node is switched off, not just left empty, so showing a warning takes
        // activating the node as well as setting its text.
        referral.warning.Node.SetActive(false);
        FriendlyButton(panel, EnterReferral, new Vector2(-130f, 120f), new Vector2(220f, 56f), "Enter", 22f, StartScene.Green, StartScene.GreenDark)
            .OnClick.AddListener(referral.EnterCode);
        FriendlyButton(panel, NoReferral, new Vector2(130f, 120f), new Vector2(220f, 56f), "Not interested", 20f, StartScene.Blue, StartScene.BlueDark)
            .OnClick.AddListener(referral.NotInterested);
        return window;
    }

    private static Node Dimmed(World world, string name)
    {
        var window = world.CreateNode(name);
        // The window is placed by its centre, so half of 1280 by 720 makes it cover the whole
        // canvas.
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        // The dimmed area takes the taps that miss the panel, so the menu buttons behind it cannot
        // be pressed while the window is open.
        dim.RaycastTarget = true;
        // Hidden from the start: its components begin (and ask the server) only when it is opened.
        window.SetActive(false);
        return window;
    }
}
