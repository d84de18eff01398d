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
        Sprited(button.Node, "Coin", new Vector2(-56f, 0f), new Vector2(26f, 26f), "coin", Color.White).RaycastTarget = false;
        button.Node.FindChild("Label")!.LocalPosition = new Vector2(14f, 0f);
        var wallet = BuildWallet(world);
        button.OnClick.AddListener(() => wallet.SetActive(true));
        var recharge = BuildRecharge(world, out var notice);
        var withdraw = BuildWithdraw(world);
        // The recharge and the withdrawal take the wallet's place, and leave it again when they close.
        void Over(Node window)
        {
            wallet.SetActive(false);
            window.SetActive(true);
        }
        void Back(Node window)
        {
            window.SetActive(false);
            wallet.SetActive(true);
        }
        ButtonOf(wallet, OpenRecharge).OnClick.AddListener(() => Over(recharge));
        ButtonOf(wallet, OpenWithdraw).OnClick.AddListener(() => Over(withdraw));
        ButtonOf(recharge, CloseRecharge).OnClick.AddListener(() => wallet.SetActive(true));
        ButtonOf(withdraw, CloseWithdraw).OnClick.AddListener(() => wallet.SetActive(true));
        ButtonOf(notice, ClosePaymentNotice).OnClick.AddListener(() => wallet.SetActive(true));
        ButtonOf(notice, PaidButton).OnClick.AddListener(() => wallet.SetActive(true));

        if (balanceCard != null) balanceCard.AddComponent<Button>().OnClick.AddListener(() => wallet.SetActive(true));

        // Over the windows, so that what they say is seen.
        EnsureAlert(world);

        // Escape goes back to the wallet, and from the wallet to the menu.
        return () =>
        {
            foreach (var window in new[] { notice, recharge, withdraw })
            {
                if (!window.ActiveSelf) continue;
                Back(window);
                return true;
            }
            if (!wallet.ActiveSelf) return false;
            wallet.SetActive(false);
            return true;
        };
    }

    private static Button ButtonOf(Node window, string name) => window.FindInSubtree(name)!.GetComponent<Button>()!;

    // The busy overlay's handler comes with the login scene and stays; the alert belongs to each scene.
    private static void EnsureAlert(World world)
    {
        if (world.FindComponent<AlertObject>(includeInactive: true) == null)
            world.CreateNode("Alert").AddComponent<AlertObject>()._AlertText = LoginSplash.Toast(world);
    }

    private static Node BuildWallet(World world)
    {
        var window = Dimmed(world, WalletWindow);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(640f, 440f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -176f), new Vector2(560f, 46f), "Wallet", 32f, Ink, bold: true);
        Label(panel, "Caption", new Vector2(0f, -134f), new Vector2(560f, 24f), "Your balance", 18f, Muted);
        Sprited(panel, "Coin", new Vector2(0f, -92f), new Vector2(44f, 44f), "coin", Color.White);
        var balance = Label(panel, WalletBalance, new Vector2(0f, -42f), new Vector2(560f, 60f), Balance(), 48f, Coin, bold: true);
        balance.Node.AddComponent<UpdateCoinsFrameValue>().label = balance;
        var stale = Label(panel, StaleNotice, new Vector2(0f, -4f), new Vector2(580f, 24f), API.RefreshFailedText, 16f, StartScene.RedDark);
        panel.AddComponent<StaleBalanceNotice>().Notice = stale.Node;
        Label(panel, "Info", new Vector2(0f, 26f), new Vector2(580f, 24f), "Coins pay the entry fees of online games; prizes come back here.", 16f, Muted);
        FriendlyButton(panel, OpenRecharge, new Vector2(-140f, 94f), new Vector2(250f, 64f), "Add coins", 24f, StartScene.Green, StartScene.GreenDark);
        FriendlyButton(panel, OpenWithdraw, new Vector2(140f, 94f), new Vector2(250f, 64f), "Withdraw", 24f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink);
        var close = FriendlyButton(panel, CloseWallet, new Vector2(0f, 174f), new Vector2(200f, 48f), "Close", 18f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));
        window.SetActive(false);
        return window;
    }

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
            var tile = StoreTile(panel, "StoreItem" + amount.ToString(CultureInfo.InvariantCulture), new Vector2(-255f + 170f * i, -100f));
            Sprited(tile.Node, "Coin", new Vector2(0f, -26f), new Vector2(40f, 40f), "coin", Color.White).RaycastTarget = false;
            Label(tile.Node, "Coins", new Vector2(0f, 14f), new Vector2(140f, 30f), amount.ToString(CultureInfo.InvariantCulture), 24f, Coin, bold: true).RaycastTarget = false;
            var price = Label(tile.Node, "Price", new Vector2(0f, 40f), new Vector2(140f, 22f), "coins", 14f, Muted);
            price.RaycastTarget = false;
            var item = tile.Node.AddComponent<BuyItemControl>();
            item.amount = amount;
            item.index = i;
            item.priceText = price;
            item.StoreObj = window;
            item.Panel = rechargePanel;
            tile.OnClick.AddListener(item.buyItem);
        }

        Label(panel, "OrType", new Vector2(-90f, 20f), new Vector2(360f, 26f), "Or type an amount", 18f, Ink, bold: true, HorizontalAlign.Left);
        var field = Field(panel, AmountField, new Vector2(-90f, 62f), 360f, "Coins", ContentType.Digits, 9);
        rechargePanel.AmtText = field;
        var buy = FriendlyButton(panel, RechargeButton, new Vector2(210f, 62f), new Vector2(200f, 56f), "Add coins", 22f, StartScene.Green, StartScene.GreenDark);
        buy.OnClick.AddListener(rechargePanel.RechargeButonClicked);
        field.OnSubmit.AddListener(_ => rechargePanel.RechargeButonClicked());
        rechargePanel.LimitText = Label(panel, RechargeLimit, new Vector2(-90f, 108f), new Vector2(360f, 22f), "", 14f, Muted, align: HorizontalAlign.Left);
        Label(panel, "Sandbox", new Vector2(0f, 150f), new Vector2(680f, 22f), "The page opens in your web browser. Come back here when you have paid.", 14f, Muted);
        var close = FriendlyButton(panel, CloseRecharge, new Vector2(0f, 222f), new Vector2(200f, 48f), "Back", 18f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));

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
            js.UpdateAmt(0f, 1);
            window.SetActive(false);
        });
        var close = FriendlyButton(panel, ClosePaymentNotice, new Vector2(120f, 86f), new Vector2(220f, 56f), "Close", 20f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));
        window.SetActive(false);
        return window;
    }

    private static Node BuildWithdraw(World world)
    {
        var window = Dimmed(world, WithdrawWindow);
        window.SetActive(false);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(1060f, 620f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -270f), new Vector2(800f, 46f), "Withdraw coins", 32f, Ink, bold: true);
        var request = window.AddComponent<WithdrawRequest>();

        // The left half: where to, and the form.
        var toggles = panel.AddChild("WithdrawTo");
        toggles.LocalPosition = new Vector2(-250f, -206f);
        var group = toggles.AddComponent<ToggleGroup>();
        var paytm = Chip(toggles, PaytmToggle, new Vector2(-118f, 0f), "Paytm wallet", StartScene.Blue, group, width: 228f);
        var bank = Chip(toggles, BankToggle, new Vector2(118f, 0f), "Bank account", StartScene.Green, group, width: 228f);

        var paytmForm = panel.AddChild(PaytmForm);
        paytmForm.LocalPosition = new Vector2(-250f, 0f);
        var wallet = paytmForm.AddComponent<WalletTransferAPI>();
        wallet.AccountNo = LabelledField(paytmForm, "PaytmNumber", -120f, "Paytm number", "10-digit number", ContentType.Digits, 15);
        wallet.WithdrawField = LabelledField(paytmForm, "PaytmAmount", -30f, "Amount", "Coins", ContentType.Digits, 9);
        wallet.balance = BalanceLine(paytmForm, 10f);
        FriendlyButton(paytmForm, "SubmitPaytm", new Vector2(0f, 212f), new Vector2(260f, 60f), "Request", 22f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink)
            .OnClick.AddListener(wallet.SubmitButtonCLicked);
        wallet.AccountNo.Next = wallet.WithdrawField;

        var bankForm = panel.AddChild(BankForm);
        bankForm.LocalPosition = new Vector2(-250f, 0f);
        var bankApi = bankForm.AddComponent<BankTransferAPI>();
        bankApi.AccountNo = LabelledField(bankForm, "AccountNumber", -120f, "Account number", "Account number", ContentType.Digits, 20);
        bankApi.Ifsc = LabelledField(bankForm, "IfscCode", -30f, "IFSC code", "SBIN0001234", ContentType.Standard, 11, width: 220f, x: -120f);
        bankApi.bankname = LabelledField(bankForm, "BankName", -30f, "Bank name", "Bank", ContentType.Standard, 40, width: 220f, x: 120f);
        bankApi.WithdrawField = LabelledField(bankForm, "BankAmount", 60f, "Amount", "Coins", ContentType.Digits, 9);
        bankApi.balance = BalanceLine(bankForm, 84f);
        FriendlyButton(bankForm, "SubmitBank", new Vector2(0f, 212f), new Vector2(260f, 60f), "Request", 22f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink)
            .OnClick.AddListener(bankApi.SubmitButtonCLicked);
        bankApi.AccountNo.Next = bankApi.Ifsc;
        bankApi.Ifsc.Next = bankApi.bankname;
        bankApi.bankname.Next = bankApi.WithdrawField;

        Label(paytmForm, "Hold", new Vector2(0f, 162f), new Vector2(460f, 22f), "The amount leaves your balance at once and is paid out by hand.", 14f, Muted);
        Label(bankForm, "Hold", new Vector2(0f, 162f), new Vector2(460f, 22f), "The amount leaves your balance at once and is paid out by hand.", 14f, Muted);
        request.WalletTransfer = paytmForm;
        request.BankTransfer = bankForm;
        paytm.OnValueChanged.AddListener(request.PaytmTransferToggle);
        bank.OnValueChanged.AddListener(request.BankTransferToggle);
        bankForm.SetActive(false);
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
        content.Size = new Vector2(470f, 0f);
        viewport.AddComponent<ScrollList>().Content = content;
        request.PendingContent = content;
        request.PendingNotice = Label(panel, "PendingNotice", new Vector2(275f, -120f), new Vector2(460f, 24f), "", 16f, Muted);
        request.RowTemplate = PendingRow;
        wallet.Submitted = request.LoadPending;
        bankApi.Submitted = request.LoadPending;

        var close = FriendlyButton(panel, CloseWithdraw, new Vector2(0f, 276f), new Vector2(200f, 48f), "Back", 18f, StartScene.Blue, StartScene.BlueDark);
        close.OnClick.AddListener(() => window.SetActive(false));
        window.AddComponent<MenuKeyboard>().Rows.AddRange([[paytm, bank], [close]]);
        return window;
    }

    private static Node PendingRow(Node parent, AllTransactionObj w)
    {
        var row = parent.AddChild("PendingRow");
        row.Size = new Vector2(460f, 56f);
        Box(row, "Back", Vector2.Zero, row.Size, Color.White, 14f);
        var bank = string.IsNullOrEmpty(w.paytm);
        Sprited(row, "Kind", new Vector2(-200f, 0f), new Vector2(36f, 36f), "circle", bank ? StartScene.Green : StartScene.Blue);
        Label(row, "KindLetter", new Vector2(-200f, 0f), new Vector2(36f, 36f), bank ? "B" : "P", 18f, Color.White, bold: true);
        Label(row, "Mode", new Vector2(-64f, -10f), new Vector2(200f, 24f), bank ? "Bank" : "PayTm " + w.paytm, 16f, Ink, bold: true, HorizontalAlign.Left).Overflow = TextOverflow.Ellipsis;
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
        Box(node, "Lip", new Vector2(0f, 4f), node.Size, Line, 20f);
        Box(node, "Outline", Vector2.Zero, node.Size, Line, 20f);
        Box(node, "Face", Vector2.Zero, node.Size - new Vector2(4f, 4f), Color.White, 18f);
        return node.AddComponent<Button>();
    }

    private static InputField LabelledField(Node parent, string name, float y, string label, string placeholder, ContentType type, int limit, float width = 460f, float x = 0f)
    {
        Label(parent, name + "Label", new Vector2(x, y - 24f), new Vector2(width, 22f), label, 16f, Ink, bold: true, HorizontalAlign.Left);
        return Field(parent, name, new Vector2(x, y + 14f), width, placeholder, type, limit);
    }

    private static Text BalanceLine(Node parent, float y)
    {
        Label(parent, "BalanceCaption", new Vector2(-60f, y + 40f), new Vector2(200f, 24f), "Your balance:", 16f, Muted, align: HorizontalAlign.Right);
        Sprited(parent, "Coin", new Vector2(56f, y + 40f), new Vector2(22f, 22f), "coin", Color.White);
        return Label(parent, "Balance", new Vector2(140f, y + 40f), new Vector2(140f, 24f), Balance(), 16f, Coin, bold: true, HorizontalAlign.Left);
    }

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

    private static string Balance() => (API.Instance.playerData?.amount ?? 0).ToString(CultureInfo.InvariantCulture);
}
