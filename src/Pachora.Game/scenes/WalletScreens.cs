/*
 * Builds the wallet and the windows that open from it as full-screen root nodes, hidden until a
 * button shows them. Each builder lays out one window and attaches the component that loads or
 * sends its data, giving it the labels, fields and row builders it needs. Build then joins the
 * windows: opening one hides the wallet, and leaving one brings it back. Which window is open is
 * kept nowhere but in the nodes' active flags. Creation order matters, since later windows are
 * drawn over earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Menu;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>
/// The menu's money screens: the wallet with the balance, the recharge with its store items, the note that the
/// payment page is open in the browser, and the withdrawal with its two forms and the pending requests.
/// </summary>
public static class WalletScreens
{
    // Node names, for tests and for finding things in the tree.
    public const string WalletButton = "WalletButton";
    /// <summary>
    /// Build looks buttons up by these names after the windows are made, so a name must be unique
    /// within its window and has to be the one its builder used.
    /// </summary>
    public const string WalletWindow = "WalletWindow";
    public const string WalletBalance = "WalletBalance";
    public const string StaleNotice = "StaleNotice";
    public const string OpenRecharge = "OpenRecharge";
    public const string OpenWithdraw = "OpenWithdraw";
    public const string CloseWallet = "CloseWallet";
    public const string RechargeWindow = "RechargeWindow";
    public const string AmountField = "RechargeAmount";
    public const string RechargeButton = "RechargeButton";
    public const string RechargeLimit = "RechargeLimit";
    public const string CloseRecharge = "CloseRecharge";
    public const string PaymentNotice = "PaymentNotice";
    public const string PaidButton = "PaidButton";
    public const string ClosePaymentNotice = "ClosePaymentNotice";
    public const string WithdrawWindow = "WithdrawWindow";
    public const string PaytmToggle = "PaytmToggle";
    public const string BankToggle = "BankToggle";
    public const string PaytmForm = "PaytmForm";
    public const string BankForm = "BankForm";
    public const string CloseWithdraw = "CloseWithdraw";
    public const string PendingList = "PendingList";
    public const string OpenStatement = "OpenStatement";
    public const string OpenHistory = "OpenHistory";
    public const string OpenStats = "OpenStats";
    public const string StatementWindow = "StatementWindow";
    public const string StatementDay = "StatementDay";
    public const string PreviousDay = "PreviousDay";
    public const string NextDay = "NextDay";
    public const string CloseStatement = "CloseStatement";
    public const string HistoryWindow = "HistoryWindow";
    public const string CloseHistory = "CloseHistory";
    public const string StatsWindow = "StatsWindow";
    public const string CloseStats = "CloseStats";

    /// <summary>The coins of the store items.</summary>
    public static readonly int[] StoreAmounts = [100, 500, 1000, 5000];

    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Muted = Color.FromHex("#607D8B");
    private static readonly Color Coin = Color.FromHex("#E65100");

    /// <summary>
    /// Builds the screens hidden over the menu and the "Wallet" button at the top right; the wallet opens from it
    /// and from <paramref name="balanceCard"/>, the profile card, when there is one. Returns what escape closes first.
    /// </summary>
    public static Func<bool> Build(World world, Node? balanceCard)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Made before the windows, so that they cover it.
        var button = FriendlyButton(world.CreateNode("WalletEntry"), WalletButton, new Vector2(1150f, 80f), new Vector2(170f, 56f), "Wallet", 22f,
            StartScene.Green, StartScene.GreenDark);
        // The coin lies over the button's face, so it lets taps through to the button. The label
        // moves right by 14 to balance it.
        Sprited(button.Node, "Coin", new Vector2(-56f, 0f), new Vector2(26f, 26f), "coin", Color.White).RaycastTarget = false;
        button.Node.FindChild("Label")!.LocalPosition = new Vector2(14f, 0f);
        var wallet = BuildWallet(world);
        button.OnClick.AddListener(() => wallet.SetActive(true));
        // The payment notice comes out of the same call because the recharge controller needs it,
        // while its buttons are wired here. It is created after the recharge window and so covers
        // it.
        var recharge = BuildRecharge(world, out var notice);
        var withdraw = BuildWithdraw(world);
        var statement = BuildStatement(world);
        var history = BuildHistory(world);
        var stats = BuildStats(world);
        // The recharge and the withdrawal take the wallet's place, and leave it again when they close.
        void Over(Node window)
        {
            wallet.SetActive(false);
            window.SetActive(true);
        }
        // Used for escape. The buttons in the windows take another way: their builders gave them
        // the closing action, and the listeners added below show the wallet.
        void Back(Node window)
        {
            window.SetActive(false);
            wallet.SetActive(true);
        }
        ButtonOf(wallet, OpenRecharge).OnClick.AddListener(() => Over(recharge));
        ButtonOf(wallet, OpenWithdraw).OnClick.AddListener(() => Over(withdraw));
        ButtonOf(wallet, OpenStatement).OnClick.AddListener(() => Over(statement));
        ButtonOf(wallet, OpenHistory).OnClick.AddListener(() => Over(history));
        ButtonOf(wallet, OpenStats).OnClick.AddListener(() => Over(stats));
        // These buttons already carry the action their builder gave them. This second listener
        // brings the wallet back, and without it the player would land on the bare menu.
        ButtonOf(statement, CloseStatement).OnClick.AddListener(() => wallet.SetActive(true));
        ButtonOf(history, CloseHistory).OnClick.AddListener(() => wallet.SetActive(true));
        ButtonOf(stats, CloseStats).OnClick.AddListener(() => wallet.SetActive(true));
        ButtonOf(recharge, CloseRecharge).OnClick.AddListener(() => wallet.SetActive(true));
        ButtonOf(withdraw, CloseWithdraw).OnClick.AddListener(() => wallet.SetActive(true));
        ButtonOf(notice, ClosePaymentNotice).OnClick.AddListener(() => wallet.SetActive(true));
        // Both buttons of the notice lead to the wallet and skip the recharge form; this one also
        // has a listener from its builder that asks for the balance update.
        ButtonOf(notice, PaidButton).OnClick.AddListener(() => wallet.SetActive(true));

        // The card becomes a button of its own. Without a card the "Wallet" button is the one way
        // in.
        if (balanceCard != null) balanceCard.AddComponent<Button>().OnClick.AddListener(() => wallet.SetActive(true));

        // Over the windows, so that what they say is seen.
        EnsureAlert(world);

        // Escape goes back to the wallet, and from the wallet to the menu.
        return () =>
        {
            // The first active window in this list is closed and the search stops, so one press
            // closes one window. The notice stands before the recharge because it lies over it.
            // The result is true when something was closed.
            foreach (var window in new[] { notice, recharge, withdraw, statement, history, stats })
            {
                if (!window.ActiveSelf) continue;
                Back(window);
                return true;
            }
            // With none of the wallet's screens open the answer is false, which tells the caller
            // that escape is still free for something else.
            if (!wallet.ActiveSelf) return false;
            wallet.SetActive(false);
            return true;
        };
    }

    /// <summary>
    /// The windows are hidden by the time this runs, so the search has to reach into inactive
    /// nodes. A wrong name, or a node without a Button, ends in a null reference exception while
    /// the menu is being built, not later at a tap.
    /// </summary>
    private static Button ButtonOf(Node window, string name) => window.FindInSubtree(name)!.GetComponent<Button>()!;

    // The busy overlay's handler comes with the login scene and stays; the alert belongs to each scene.
    private static void EnsureAlert(World world)
    {
        // Hidden alerts count as well; otherwise an inactive one would be overlooked and a second
        // one made.
        if (world.FindComponent<AlertObject>(includeInactive: true) == null)
            world.CreateNode("Alert").AddComponent<AlertObject>()._AlertText = LoginSplash.Toast(world);
    }

    private static Node BuildWallet(World world)
    {
        var window = Dimmed(world, WalletWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(700f, 500f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -206f), new Vector2(560f, 46f), "Wallet", 32f, Ink, bold: true);
        Label(panel, "Caption", new Vector2(0f, -162f), new Vector2(560f, 24f), "Your balance", 18f, Muted);
        Sprited(panel, "Coin", new Vector2(0f, -120f), new Vector2(44f, 44f), "coin", Color.White);
        // The text is the balance known at build time. The component on the same node is given the
        // label so that it can write later values into it.
        var balance = Label(panel, WalletBalance, new Vector2(0f, -70f), new Vector2(560f, 60f), Balance(), 48f, Coin, bold: true);
        balance.Node.AddComponent<UpdateCoinsFrameValue>().label = balance;
        var stale = Label(panel, StaleNotice, new Vector2(0f, -32f), new Vector2(640f, 24f), API.RefreshFailedText, 16f, StartScene.RedDark);
        // The component sits on the panel and is handed the notice's node, so showing or hiding
        // the notice doesn't touch the node the component lives on.
        panel.AddComponent<StaleBalanceNotice>().Notice = stale.Node;
        Label(panel, "Info", new Vector2(0f, -4f), new Vector2(640f, 24f), "Coins pay the entry fees of online games; prizes come back here.", 16f, Muted);
        FriendlyButton(panel, OpenRecharge, new Vector2(-150f, 58f), new Vector2(270f, 64f), "Add coins", 24f, StartScene.Green, StartScene.GreenDark);
        // The last argument gives dark text, as the default white would be hard to read on yellow.
        FriendlyButton(panel, OpenWithdraw, new Vector2(150f, 58f), new Vector2(270f, 64f), "Withdraw", 24f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink);
        FriendlyButton(panel, OpenStatement, new Vector2(-205f, 140f), new Vector2(190f, 50f), "Statement", 18f, StartScene.Blue, StartScene.BlueDark);
        FriendlyButton(panel, OpenHistory, new Vector2(0f, 140f), new Vector2(190f, 50f), "Withdrawals", 18f, StartScene.Blue, StartScene.BlueDark);
        FriendlyButton(panel, OpenStats, new Vector2(205f, 140f), new Vector2(190f, 50f), "Statistics", 18f, StartScene.Blue, StartScene.BlueDark);
        var close = FriendlyButton(panel, CloseWallet, new Vector2(0f, 210f), new Vector2(200f, 46f), "Close", 18f, StartScene.Red, StartScene.RedDark);
        close.OnClick.AddListener(() => window.SetActive(false));
        // Hidden after its contents are complete, unlike the windows below, which are hidden
        // before their controllers are added.
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// The recharge controller sits on the window and is shared by the store tiles, the amount
    /// field and the button. Tiles go through their own BuyItemControl, while typed amounts go
    /// straight to the controller. The notice is returned as well, since Build wires its buttons.
    /// </summary>
    private static Node BuildRecharge(World world, out Node notice)
    {
        var window = Dimmed(world, RechargeWindow);
        // Hidden before its controller is added: showing the form clears it and reads the limit.
        window.SetActive(false);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(760f, 560f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -236f), new Vector2(640f, 46f), "Add coins", 32f, Ink, bold: true);
        Label(panel, "Subtitle", new Vector2(0f, -198f), new Vector2(640f, 24f), "Pay on the payment page; the coins come to your wallet.", 16f, Muted);

        var rechargePanel = window.AddComponent<RechargePanel>();
        rechargePanel.StoreObj = window;
        rechargePanel.Opener = window.AddComponent<BrowserOpener>();
        for (var i = 0; i < StoreAmounts.Length; i++)
        {
            var amount = StoreAmounts[i];
            // The name carries the amount, as in "StoreItem500". The centres are 170 apart, at
            // -255, -85, 85 and 255, so tiles 150 wide leave gaps of 20.
            var tile = StoreTile(panel, "StoreItem" + amount.ToString(CultureInfo.InvariantCulture), new Vector2(-255f + 170f * i, -100f));
            // The coin and the three texts' places overlap the tile, so the pictures and texts
            // added here are taken out of hit testing and the tile gets the tap.
            Sprited(tile.Node, "Coin", new Vector2(0f, -26f), new Vector2(40f, 40f), "coin", Color.White).RaycastTarget = false;
            Label(tile.Node, "Coins", new Vector2(0f, 14f), new Vector2(140f, 30f), amount.ToString(CultureInfo.InvariantCulture), 24f, Coin, bold: true).RaycastTarget = false;
            var price = Label(tile.Node, "Price", new Vector2(0f, 40f), new Vector2(140f, 22f), "coins", 14f, Muted);
            price.RaycastTarget = false;
            var item = tile.Node.AddComponent<BuyItemControl>();
            // The item needs its amount, its index and the shared controller before the tile can
            // be tapped, so they are set before buyItem is attached.
            item.amount = amount;
            item.index = i;
            item.priceText = price;
            item.StoreObj = window;
            item.Panel = rechargePanel;
            tile.OnClick.AddListener(item.buyItem);
        }

        Label(panel, "OrType", new Vector2(-90f, 20f), new Vector2(360f, 26f), "Or type an amount", 18f, Ink, bold: true, HorizontalAlign.Left);
        // Digits alone and at most nine of them: the largest entry, 999999999, still fits in an
        // int, whose limit is 2147483647.
        var field = Field(panel, AmountField, new Vector2(-90f, 62f), 360f, "Coins", ContentType.Digits, 9);
        rechargePanel.AmtText = field;
        var buy = FriendlyButton(panel, RechargeButton, new Vector2(210f, 62f), new Vector2(200f, 56f), "Add coins", 22f, StartScene.Green, StartScene.GreenDark);
        buy.OnClick.AddListener(rechargePanel.RechargeButonClicked);
        // Submitting the field runs the same method as the button. The submitted text is ignored
        // because the controller holds the field itself.
        field.OnSubmit.AddListener(_ => rechargePanel.RechargeButonClicked());
        rechargePanel.LimitText = Label(panel, RechargeLimit, new Vector2(-90f, 108f), new Vector2(360f, 22f), "", 14f, Muted, align: HorizontalAlign.Left);
        Label(panel, "Sandbox", new Vector2(0f, 150f), new Vector2(680f, 22f), "The page opens in your web browser. Come back here when you have paid.", 14f, Muted);
        var close = FriendlyButton(panel, CloseRecharge, new Vector2(0f, 222f), new Vector2(200f, 48f), "Back", 18f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));

        // Made once the recharge window exists, so that it is drawn over it, and then given to the
        // controller, which needs it to be able to show it.
        notice = BuildPaymentNotice(world);
        rechargePanel.PaymentNotice = notice;
        return window;
    }

    private static Node BuildPaymentNotice(World world)
    {
        var window = Dimmed(world, PaymentNotice);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(580f, 300f), PanelColor);
        Sprited(panel, "Coin", new Vector2(0f, -104f), new Vector2(52f, 52f), "coin", Color.White);
        Label(panel, "Title", new Vector2(0f, -54f), new Vector2(520f, 40f), "Pay in your browser", 28f, Ink, bold: true);
        Label(panel, "Info", new Vector2(0f, -14f), new Vector2(540f, 24f), "The payment page is open in your web browser.", 16f, Muted);
        Label(panel, "Info2", new Vector2(0f, 12f), new Vector2(540f, 24f), "Your balance follows once the payment is done.", 16f, Muted);
        var js = window.AddComponent<JSExecute>();
        var paid = FriendlyButton(panel, PaidButton, new Vector2(-120f, 86f), new Vector2(220f, 56f), "I have paid", 20f, StartScene.Green, StartScene.GreenDark);
        paid.OnClick.AddListener(() =>
        {
            // Called while the window that carries the component is still active, then the window
            // is hidden. The "Close" button hides the window without this call.
            js.UpdateAmt(0f, 1);
            window.SetActive(false);
        });
        var close = FriendlyButton(panel, ClosePaymentNotice, new Vector2(120f, 86f), new Vector2(220f, 56f), "Close", 20f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// One window with two forms in the same place, of which the chips show one, and a list of
    /// pending requests beside them. WithdrawRequest switches the forms and loads the list;
    /// WalletTransferAPI and BankTransferAPI each serve their own form and call back after a
    /// submission so that the list is loaded again.
    /// </summary>
    private static Node BuildWithdraw(World world)
    {
        var window = Dimmed(world, WithdrawWindow);
        // Hidden before WithdrawRequest is added, so the component isn't added to a window that is
        // showing.
        window.SetActive(false);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(1060f, 620f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -270f), new Vector2(800f, 46f), "Withdraw coins", 32f, Ink, bold: true);
        var request = window.AddComponent<WithdrawRequest>();

        // The left half: where to, and the form.
        var toggles = panel.AddChild("WithdrawTo");
        toggles.LocalPosition = new Vector2(-250f, -206f);
        var group = toggles.AddComponent<ToggleGroup>();
        // Two chips of 228 at -118 and 118 span 464 with a gap of 8, about the width of the 460
        // wide fields below.
        var paytm = Chip(toggles, PaytmToggle, new Vector2(-118f, 0f), "Paytm wallet", StartScene.Blue, group, width: 228f);
        var bank = Chip(toggles, BankToggle, new Vector2(118f, 0f), "Bank account", StartScene.Green, group, width: 228f);

        var paytmForm = panel.AddChild(PaytmForm);
        paytmForm.LocalPosition = new Vector2(-250f, 0f);
        // Here wallet is the component behind the Paytm form, not the wallet window that carries
        // this name in Build.
        var wallet = paytmForm.AddComponent<WalletTransferAPI>();
        wallet.AccountNo = LabelledField(paytmForm, "PaytmNumber", -120f, "Paytm number", "10-digit number", ContentType.Digits, 15);
        wallet.WithdrawField = LabelledField(paytmForm, "PaytmAmount", -30f, "Amount", "Coins", ContentType.Digits, 9);
        wallet.balance = BalanceLine(paytmForm, 10f);
        FriendlyButton(paytmForm, "SubmitPaytm", new Vector2(0f, 212f), new Vector2(260f, 60f), "Request", 22f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink)
            .OnClick.AddListener(wallet.SubmitButtonCLicked);
        // Links the fields in reading order, so the number leads on to the amount. The amount is
        // the last one and has no successor.
        wallet.AccountNo.Next = wallet.WithdrawField;

        var bankForm = panel.AddChild(BankForm);
        bankForm.LocalPosition = new Vector2(-250f, 0f);
        var bankApi = bankForm.AddComponent<BankTransferAPI>();
        bankApi.AccountNo = LabelledField(bankForm, "AccountNumber", -120f, "Account number", "Account number", ContentType.Digits, 20);
        // Code and bank name share a row: 220 wide at -120 and 120, they leave a gap of 20 and
        // together match the 460 of the full fields.
        bankApi.Ifsc = LabelledField(bankForm, "IfscCode", -30f, "IFSC code", "SBIN0001234", ContentType.Standard, 11, width: 220f, x: -120f);
        bankApi.bankname = LabelledField(bankForm, "BankName", -30f, "Bank name", "Bank", ContentType.Standard, 40, width: 220f, x: 120f);
        bankApi.WithdrawField = LabelledField(bankForm, "BankAmount", 60f, "Amount", "Coins", ContentType.Digits, 9);
        // The bank form has one more row than the Paytm form, so its balance line sits 74 lower,
        // still above the note at 162.
        bankApi.balance = BalanceLine(bankForm, 84f);
        FriendlyButton(bankForm, "SubmitBank", new Vector2(0f, 212f), new Vector2(260f, 60f), "Request", 22f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink)
            .OnClick.AddListener(bankApi.SubmitButtonCLicked);
        // The chain follows the layout: account number, code, bank name, amount. A field added to
        // the form has to be linked in here too.
        bankApi.AccountNo.Next = bankApi.Ifsc;
        bankApi.Ifsc.Next = bankApi.bankname;
        bankApi.bankname.Next = bankApi.WithdrawField;

        Label(paytmForm, "Hold", new Vector2(0f, 162f), new Vector2(460f, 22f), "The amount leaves your balance at once and is paid out by hand.", 14f, Muted);
        Label(bankForm, "Hold", new Vector2(0f, 162f), new Vector2(460f, 22f), "The amount leaves your balance at once and is paid out by hand.", 14f, Muted);
        request.WalletTransfer = paytmForm;
        request.BankTransfer = bankForm;
        paytm.OnValueChanged.AddListener(request.PaytmTransferToggle);
        bank.OnValueChanged.AddListener(request.BankTransferToggle);
        // Hidden by hand, because the bank chip is switched off silently below and its listener
        // therefore never gets the chance to do it at this point.
        bankForm.SetActive(false);
        // Both chips are first put in a known off state without notice. Setting the Paytm chip on
        // is then a real change, which colours its outline and runs PaytmTransferToggle. It must
        // follow the lines that give request its forms and attach the listeners.
        bank.SetIsOnWithoutNotify(false);
        paytm.SetIsOnWithoutNotify(false);
        paytm.IsOn = true;

        // The right half: what is still to be paid.
        Box(panel, "Divider", new Vector2(20f, 0f), new Vector2(2f, 440f), Line);
        Label(panel, "PendingTitle", new Vector2(275f, -206f), new Vector2(460f, 30f), "Pending requests", 22f, Ink, bold: true);
        var viewport = panel.AddChild(PendingList);
        viewport.LocalPosition = new Vector2(275f, 10f);
        viewport.Size = new Vector2(470f, 380f);
        var content = viewport.AddChild("Content");
        content.Pivot = Vector2.Zero;
        // As wide as the viewport but without height, since there are no rows yet. ScrollList gets
        // this node to scroll and WithdrawRequest gets it to fill, so both must be given the same
        // one.
        content.Size = new Vector2(470f, 0f);
        viewport.AddComponent<ScrollList>().Content = content;
        request.PendingContent = content;
        request.PendingNotice = Label(panel, "PendingNotice", new Vector2(275f, -120f), new Vector2(460f, 24f), "", 16f, Muted);
        // The controller decides when rows are made, and PendingRow decides how they look; it is
        // called with the parent and one transaction.
        request.RowTemplate = PendingRow;
        // A plain assignment and not an added listener: setting Submitted again elsewhere would
        // replace the reload of the list.
        wallet.Submitted = request.LoadPending;
        bankApi.Submitted = request.LoadPending;

        var close = FriendlyButton(panel, CloseWithdraw, new Vector2(0f, 276f), new Vector2(200f, 48f), "Back", 18f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));
        // Two rows for the keyboard: the chips side by side, then "Back". The form fields aren't
        // listed here; they are linked through Next.
        window.AddComponent<MenuKeyboard>().Rows.AddRange([[paytm, bank], [close]]);
        return window;
    }

    /// <summary>
    /// Lays out a day picker, a table head and a scrolling table, and leaves the chosen day and the
    /// rows to TransferAccDetails. The arrow buttons just tell it to step, and it has the label in
    /// which the day is shown.
    /// </summary>
    private static Node BuildStatement(World world)
    {
        var window = Dimmed(world, StatementWindow);
        window.SetActive(false);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(900f, 620f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -270f), new Vector2(800f, 46f), "Statement", 32f, Ink, bold: true);
        var details = window.AddComponent<TransferAccDetails>();

        // The date picker: the day, a day back and on.
        var day = Box(panel, "DayBox", new Vector2(0f, -206f), new Vector2(284f, 56f), Line, 16f).Node;
        Box(day, "Fill", Vector2.Zero, new Vector2(280f, 52f), Color.White, 14f);
        details.CalendarField = Label(day, StatementDay, Vector2.Zero, new Vector2(260f, 40f), "", 24f, Ink, bold: true);
        FriendlyButton(panel, PreviousDay, new Vector2(-200f, -206f), new Vector2(80f, 52f), "<", 26f, StartScene.Blue, StartScene.BlueDark)
            .OnClick.AddListener(() => details.StepDay(-1));
        FriendlyButton(panel, NextDay, new Vector2(200f, -206f), new Vector2(80f, 52f), ">", 26f, StartScene.Blue, StartScene.BlueDark)
            .OnClick.AddListener(() => details.StepDay(1));

        // The table: its head, then the rows that scroll.
        var columns = StatementColumns();
        var head = panel.AddChild("Head");
        head.LocalPosition = new Vector2(0f, -148f);
        Box(head, "Back", Vector2.Zero, new Vector2(820f, 36f), Color.FromHex("#ECEFF1"), 10f);
        // The order must match the cells in StatementLine and the length must match the column
        // centres; more titles than centres would run past the end of the array.
        string[] titles = ["When", "Type", "Credit", "Debit", "Balance"];
        for (var i = 0; i < titles.Length; i++)
            Label(head, "Column" + i, new Vector2(columns[i], 0f), new Vector2(150f, 30f), titles[i], 16f, Ink, bold: true);
        var viewport = panel.AddChild("Table");
        viewport.LocalPosition = new Vector2(0f, 40f);
        viewport.Size = new Vector2(820f, 336f);
        var content = viewport.AddChild("Content");
        content.Pivot = Vector2.Zero;
        content.Size = new Vector2(820f, 0f);
        viewport.AddComponent<ScrollList>().Content = content;
        details.TableContent = content;
        // The template passes a parent and a row, but StatementLine also needs the column centres,
        // so the lambda adds them.
        details.RowTemplate = (parent, row) => StatementLine(parent, row, columns);
        // Placed inside the table's area and added after it, so a message appears over the place
        // where the rows would be.
        details.Notice = Label(panel, "StatementNotice", new Vector2(0f, -60f), new Vector2(700f, 24f), "", 16f, Muted);

        var close = FriendlyButton(panel, CloseStatement, new Vector2(0f, 258f), new Vector2(200f, 48f), "Back", 18f, StartScene.Blue, StartScene.BlueDark);
        // Leaving goes through the controller and not straight to SetActive as in the other
        // windows. Build adds the step that shows the wallet.
        close.OnClick.AddListener(details.BackButtonClicked);
        return window;
    }

    /// <summary>
    /// Centres measured from the middle of a row. With cells 150 wide they run from -395 to 375,
    /// inside the row's 820. A new array is made on each call.
    /// </summary>
    private static float[] StatementColumns() => [-320f, -160f, 0f, 150f, 300f];

    private static Node StatementLine(Node parent, StatementRow row, float[] columns)
    {
        var line = parent.AddChild("StatementRow");
        // Two units less than the row height the controller's class declares, which leaves a thin
        // gap when rows are spaced by that height.
        line.Size = new Vector2(820f, TransferAccDetails.RowHeight - 2f);
        Box(line, "Back", Vector2.Zero, line.Size, Color.White, 8f);
        // Cells and colours are parallel arrays in the order of the head's titles; a new column
        // needs an entry in both, in the titles and in the centres.
        string[] cells = [row.When, row.Kind, row.Credit, row.Debit, row.Balance];
        Color[] colours = [Muted, Ink, StartScene.GreenDark, StartScene.RedDark, Coin];
        // Index 0 and 1 are the time and the kind; from 2 on come the amounts, which are bold.
        for (var i = 0; i < cells.Length; i++)
            Label(line, "Slot" + i, new Vector2(columns[i], 0f), new Vector2(150f, 38f), cells[i], 14f, colours[i], bold: i > 1);
        return line;
    }

    /// <summary>
    /// The same build as the statement's table without a head: a viewport, an empty content node as
    /// wide as it, and a template. WithdrawlHistory sits on the window and gets the content, the
    /// notice and the template.
    /// </summary>
    private static Node BuildHistory(World world)
    {
        var window = Dimmed(world, HistoryWindow);
        window.SetActive(false);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(760f, 600f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -258f), new Vector2(700f, 46f), "Withdrawals", 32f, Ink, bold: true);
        var history = window.AddComponent<WithdrawlHistory>();
        var viewport = panel.AddChild("List");
        viewport.LocalPosition = new Vector2(0f, -6f);
        viewport.Size = new Vector2(680f, 420f);
        var content = viewport.AddChild("Content");
        content.Pivot = Vector2.Zero;
        content.Size = new Vector2(680f, 0f);
        viewport.AddComponent<ScrollList>().Content = content;
        history.Content = content;
        history.Notice = Label(panel, "HistoryNotice", new Vector2(0f, -150f), new Vector2(680f, 24f), "", 16f, Muted);
        // This template takes just the parent: HistoryRow returns a row with empty texts, and the
        // values are filled in through the returned object.
        history.RowTemplate = HistoryRow;
        var close = FriendlyButton(panel, CloseHistory, new Vector2(0f, 250f), new Vector2(200f, 48f), "Back", 18f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));
        return window;
    }

    /// <summary>
    /// Makes the row's look and hands its four texts to a WithdrawlObject, so the caller can fill
    /// them without searching the tree by name.
    /// </summary>
    private static WithdrawlObject HistoryRow(Node parent)
    {
        var row = parent.AddChild("HistoryRow");
        row.Size = new Vector2(670f, WithdrawlHistory.RowHeight - 8f);
        Box(row, "Back", Vector2.Zero, row.Size, Color.White, 14f);
        var item = row.AddComponent<WithdrawlObject>();
        item.mode = Label(row, "Mode", new Vector2(-240f, -10f), new Vector2(160f, 24f), "", 18f, Ink, bold: true, HorizontalAlign.Left);
        // Narrower or wider, the two left texts share an edge: 160 around -240 and 300 around -170
        // both begin at -320.
        item.Remark = Label(row, "Remark", new Vector2(-170f, 13f), new Vector2(300f, 20f), "", 14f, Muted, align: HorizontalAlign.Left);
        // A remark can be of any length; cutting it at its box, which ends at -20, keeps it clear
        // of the amount that begins at 50.
        item.Remark.Overflow = TextOverflow.Ellipsis;
        item.Amount = Label(row, "Amount", new Vector2(120f, 0f), new Vector2(140f, 28f), "", 22f, Coin, bold: true, HorizontalAlign.Right);
        item.status = Label(row, "Status", new Vector2(260f, 0f), new Vector2(110f, 24f), "", 16f, Muted, bold: true);
        return item;
    }

    /// <summary>
    /// Two components share this window: Stats gets the four counts in the upper lines, and
    /// StatsChart gets the two drawing areas below. Each has its own notice, so one can report
    /// trouble while the other shows its figures.
    /// </summary>
    private static Node BuildStats(World world)
    {
        var window = Dimmed(world, StatsWindow);
        window.SetActive(false);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(920f, 660f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -292f), new Vector2(560f, 46f), "Statistics", 32f, Ink, bold: true);
        var stats = window.AddComponent<Stats>();
        // The heads stand at 40 and 200, the same places the local function Line uses for its
        // figures; move them together.
        Label(panel, "PlayedHead", new Vector2(40f, -244f), new Vector2(150f, 26f), "Played", 18f, Muted, bold: true);
        Label(panel, "WonHead", new Vector2(200f, -244f), new Vector2(150f, 26f), "Won", 18f, Muted, bold: true);
        (Text Played, Text Won) Line(string name, string label, float y, Color seat)
        {
            Box(panel, name + "Back", new Vector2(0f, y), new Vector2(540f, 62f), Color.White, 18f);
            Sprited(panel, name + "Dot", new Vector2(-236f, y), new Vector2(24f, 24f), "circle", seat);
            Label(panel, name + "Label", new Vector2(-110f, y), new Vector2(200f, 30f), label, 20f, Ink, bold: true, HorizontalAlign.Left);
            return (Label(panel, name + "Played", new Vector2(40f, y), new Vector2(150f, 40f), "", 30f, Ink, bold: true),
                Label(panel, name + "Won", new Vector2(200f, y), new Vector2(150f, 40f), "", 30f, StartScene.GreenDark, bold: true));
        }
        (stats.twoPlayed, stats.twoWon) = Line("Two", "2 players", -200f, StartScene.Blue);
        (stats.fourPlayed, stats.fourWon) = Line("Four", "4 players", -130f, StartScene.Green);
        stats.Notice = Label(panel, "StatsNotice", new Vector2(0f, -88f), new Vector2(560f, 24f), "", 16f, StartScene.RedDark);

        // The last two weeks, drawn: paid games, and the coins they won and lost.
        var chart = window.AddComponent<StatsChart>();
        // The pairs name the two keys under the chart, left one first. StatsChart is handed just
        // the nodes and not these colours, so a change here alters the key but isn't passed on to
        // the drawing.
        chart.Games = Chart(panel, "GamesChart", new Vector2(-222f, 72f), "Paid games a day", ("played", Color.FromHex("#90CAF9")), ("won", Color.FromHex("#43A047")));
        chart.Coins = Chart(panel, "CoinsChart", new Vector2(222f, 72f), "Coins a day", ("lost", Color.FromHex("#EF9A9A")), ("won", Color.FromHex("#F9A825")));
        // Centred on the panel at the charts' height and added after them, so a single message
        // lies across both.
        chart.Notice = Label(panel, "ChartNotice", new Vector2(0f, 72f), new Vector2(560f, 24f), "", 16f, StartScene.RedDark);
        var close = FriendlyButton(panel, CloseStats, new Vector2(0f, 282f), new Vector2(200f, 48f), "Back", 18f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));
        return window;
    }

    /// <summary>
    /// Draws the frame, the title and the key, and returns the empty area between them for
    /// StatsChart to draw in. The frame is 260 high; the area takes 170 around the middle, from -85
    /// to 85, and leaves strips for the title at -108 and the key at 108.
    /// </summary>
    private static Node Chart(Node panel, string name, Vector2 at, string title, (string Label, Color Colour) a, (string Label, Color Colour) b)
    {
        var frame = Box(panel, name + "Frame", at, new Vector2(420f, 260f), Color.White, 18f).Node;
        Label(frame, "Title", new Vector2(0f, -108f), new Vector2(380f, 26f), title, 18f, Ink, bold: true);
        Sprited(frame, "KeyA", new Vector2(-90f, 108f), new Vector2(14f, 14f), "circle", a.Colour);
        Label(frame, "KeyALabel", new Vector2(-36f, 108f), new Vector2(80f, 20f), a.Label, 14f, Muted, align: HorizontalAlign.Left);
        Sprited(frame, "KeyB", new Vector2(30f, 108f), new Vector2(14f, 14f), "circle", b.Colour);
        Label(frame, "KeyBLabel", new Vector2(84f, 108f), new Vector2(80f, 20f), b.Label, 14f, Muted, align: HorizontalAlign.Left);
        // The plain name goes to the inner area, and the frame gets the name with "Frame" added,
        // so a search by name finds the area.
        var chart = frame.AddChild(name);
        chart.LocalPosition = new Vector2(0f, 0f);
        chart.Size = new Vector2(390f, 170f);
        return chart;
    }

    private static Node PendingRow(Node parent, AllTransactionObj w)
    {
        var row = parent.AddChild("PendingRow");
        row.Size = new Vector2(460f, 56f);
        Box(row, "Back", Vector2.Zero, row.Size, Color.White, 14f);
        // A request counts as a bank transfer when it has no Paytm number, be it null or empty.
        // That one test picks the letter, the colour and the text: green with "B" and "Bank", or
        // blue with "P" and "PayTm" followed by the number. The colours are those of the two
        // chips.
        var bank = string.IsNullOrEmpty(w.paytm);
        Sprited(row, "Kind", new Vector2(-200f, 0f), new Vector2(36f, 36f), "circle", bank ? StartScene.Green : StartScene.Blue);
        Label(row, "KindLetter", new Vector2(-200f, 0f), new Vector2(36f, 36f), bank ? "B" : "P", 18f, Color.White, bold: true);
        Label(row, "Mode", new Vector2(-64f, -10f), new Vector2(200f, 24f), bank ? "Bank" : "PayTm " + w.paytm, 16f, Ink, bold: true, HorizontalAlign.Left).Overflow = TextOverflow.Ellipsis;
        // A missing date or status becomes an empty text, so the row keeps its shape.
        Label(row, "Date", new Vector2(-64f, 12f), new Vector2(200f, 20f), w.date ?? "", 14f, Muted, align: HorizontalAlign.Left);
        Label(row, "Amount", new Vector2(90f, 0f), new Vector2(120f, 26f), w.withdraw.ToString(CultureInfo.InvariantCulture), 20f, Coin, bold: true, HorizontalAlign.Right);
        Label(row, "Status", new Vector2(190f, 0f), new Vector2(70f, 22f), w.status ?? "", 14f, Muted);
        return row;
    }

    // A store item: a white card in a thin outline that lifts on its lip like the other buttons.
    private static Button StoreTile(Node parent, string name, Vector2 at)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = at;
        node.Size = new Vector2(150f, 120f);
        // Lip and outline share a colour, so they read as one edge: 2 wide around the face and
        // thicker at the bottom, where the lip sits 4 lower.
        Box(node, "Lip", new Vector2(0f, 4f), node.Size, Line, 20f);
        Box(node, "Outline", Vector2.Zero, node.Size, Line, 20f);
        Box(node, "Face", Vector2.Zero, node.Size - new Vector2(4f, 4f), Color.White, 18f);
        return node.AddComponent<Button>();
    }

    /// <summary>
    /// The y given is a point between the two parts, not the field's centre: at -30 the label
    /// stands at -54 and the field at -16. The pair reaches from 35 above y to 42 below, so rows 90
    /// apart keep a gap of 13. The field is named exactly as given, the label with "Label" added.
    /// </summary>
    private static InputField LabelledField(Node parent, string name, float y, string label, string placeholder, ContentType type, int limit, float width = 460f, float x = 0f)
    {
        Label(parent, name + "Label", new Vector2(x, y - 24f), new Vector2(width, 22f), label, 16f, Ink, bold: true, HorizontalAlign.Left);
        return Field(parent, name, new Vector2(x, y + 14f), width, placeholder, type, limit);
    }

    /// <summary>
    /// Everything stands 40 below the y given, so 10 puts the line at 50. Returns just the number's
    /// text, which holds the balance at build time; the caller gives it to the form's component for
    /// later values.
    /// </summary>
    private static Text BalanceLine(Node parent, float y)
    {
        Label(parent, "BalanceCaption", new Vector2(-60f, y + 40f), new Vector2(200f, 24f), "Your balance:", 16f, Muted, align: HorizontalAlign.Right);
        Sprited(parent, "Coin", new Vector2(56f, y + 40f), new Vector2(22f, 22f), "coin", Color.White);
        return Label(parent, "Balance", new Vector2(140f, y + 40f), new Vector2(140f, 24f), Balance(), 16f, Coin, bold: true, HorizontalAlign.Left);
    }

    /// <summary>
    /// A root node over the whole screen, still active when it is returned: the builder has to hide
    /// it.
    /// </summary>
    private static Node Dimmed(World world, string name)
    {
        var window = world.CreateNode(name);
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        // The dimmed area takes the taps that miss the panel, so the menu under an open window
        // can't be pressed.
        dim.RaycastTarget = true;
        return window;
    }

    /// <summary>
    /// Without player data the balance reads 0. API.Instance itself has to exist by then, or
    /// building the screens fails here. The invariant culture keeps the digits alike on every
    /// system.
    /// </summary>
    private static string Balance() => (API.Instance.playerData?.amount ?? 0).ToString(CultureInfo.InvariantCulture);
}
