/*
 * Drives the wallet, recharge and withdrawal windows by taps and typed text on a headless device,
 * then checks both what the player sees and what the server has stored. Nearly all tests start a
 * server in this process, take a device from Device, reach a window with OpenRecharge, Buy or
 * OpenWithdraw, and finish with Fill and Submit. Requests run while the test's thread steps the
 * device's frames, so their results are waited for through FrameLoopWait and not read straight
 * after a tap. Network and browser failures are made by replacing a service in the device's world
 * with one of the small fakes nested here.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Game.Tests;

/// <summary>The menu's wallet, recharge and withdrawal screens on a headless device against the game server in this process.</summary>
public sealed class WalletScreenTests
{
    // ---- The device and the server ----

    private static HeadlessHost Device(OnlineServer server, bool poll = false)
    {
        // The device is handed out only once the balance read that the menu starts has ended, so a
        // test's first look at the balance or the overlay does not race with it.
        var host = server.NewDevice("Asha", 5, menu: true);
        // As after the login scene, which leaves its busy overlay's handler behind.
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
        // With a listener in the world the shown balance follows the server without any tap. Tests
        // in which a button must be what changes the balance leave it out.
        if (poll) host.Run(() => host.World.CreateNode("UserListener").AddComponent<UserListener>());
        // The menu reads the balance under the busy overlay when it starts.
        Assert.True(FrameLoopWait.Until(host, () => !Busy(host), 20), "the menu's balance refresh never ended");
        return host;
    }

    /// <summary>
    /// Asks the server, while Shown reads the device's own copy; comparing both tells a recorded
    /// debit from one that is only displayed. A null result becomes -1, which no test expects, so a
    /// failed fetch fails the assertion.
    /// </summary>
    private static int ServerBalance(HeadlessHost device) =>
        FrameLoopWait.Run(device, () => API.Instance.FetchBalance(API.Instance.playerData!)) ?? -1;

    /// <summary>
    /// The number held in playerData, not the text of a label. Labels follow it a little later, so
    /// tests step some frames before they compare a label.
    /// </summary>
    private static int Shown(HeadlessHost device) => device.Run(() => API.Instance.playerData!.amount);

    /// <summary>
    /// A missing handler counts as not busy, since null == true is false. Device therefore creates
    /// the handler first; without one, a check that the overlay is gone would pass and prove
    /// nothing.
    /// </summary>
    private static bool Busy(HeadlessHost device) => device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true);

    /// <summary>
    /// Empty when no alert node is found, so it can be used in any failure message. As the second
    /// argument of Assert.True it is evaluated after the wait or submission in the first, and so
    /// gives the alert that stood at the end.
    /// </summary>
    private static string Alert(HeadlessHost device) =>
        device.Find(AlertObject.TextName) is { } node ? node.GetComponent<Text>()!.Content : "";

    /// <summary>Pays an order on the sandbox page, as the player's Pay there does.</summary>
    private static void Pay(OnlineServer server, string page)
    {
        // The order is read from the address the device opened, so the payment settles the order
        // made by that very tap.
        var order = System.Web.HttpUtility.ParseQueryString(new Uri(page).Query)["order"]!;
        using var scope = server.Services.CreateScope();
        // Any outcome but Paid fails here, and not later as a balance that never arrives.
        Assert.Equal(RechargeOutcome.Paid, scope.ServiceProvider.GetRequiredService<WalletService>().CompleteRechargeAsync(order).GetAwaiter().GetResult());
    }

    /// <summary>Buys coins through the screens: the wallet, the recharge form, the page opened and paid.</summary>
    private static void Buy(OnlineServer server, HeadlessHost device, int amount)
    {
        // Counted before the taps, so a page from an earlier purchase cannot end the wait below.
        // The new page is then the last entry.
        var opened = device.Urls.Opened.Count;
        OpenRecharge(device);
        Type(device, WalletScreens.AmountField, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        device.Tap(WalletScreens.RechargeButton);
        Assert.True(FrameLoopWait.Until(device, () => device.Urls.Opened.Count > opened, 20), "no payment page opened; alert: " + Alert(device));
        // The payment happens on the server alone. The device learns of it by a poll or by
        // PaidButton, so a caller that needs the new balance on screen must follow with one of
        // these and RefreshedBy.
        Pay(server, device.Urls.Opened[^1]);
    }

    /// <summary>
    /// Works from the menu as well as with the wallet already open. The limit arrives after the
    /// window opens, and until then MaxRecharge is 0; returning earlier would let a test meet a
    /// form that cannot yet refuse an amount above the limit.
    /// </summary>
    private static RechargePanel OpenRecharge(HeadlessHost device)
    {
        if (device.Find(WalletScreens.WalletWindow) == null) device.Tap(WalletScreens.WalletButton);
        device.Tap(WalletScreens.OpenRecharge);
        var panel = device.Find(WalletScreens.RechargeWindow)!.GetComponent<RechargePanel>()!;
        Assert.True(FrameLoopWait.Until(device, () => panel.MaxRecharge > 0, 20), "the recharge limit never arrived");
        return panel;
    }

    /// <summary>
    /// The tap comes first to give the field the focus that typed text goes to. Tests that need an
    /// exact text, an empty one included, set Content directly instead.
    /// </summary>
    private static void Type(HeadlessHost device, string field, string text)
    {
        device.Tap(field);
        device.Type(text);
    }

    /// <summary>The operator's "mark-withdrawal --status rejected".</summary>
    private static void Reject(OnlineServer server, string id)
    {
        // With paid: false the held amount goes back to the player, which the device sees at its
        // next poll. Null is the answer expected when the settlement went through.
        using var scope = server.Services.CreateScope();
        // Waited for here: the device's frame loop belongs to this thread.
        Assert.Null(scope.ServiceProvider.GetRequiredService<WalletService>().SettleWithdrawalAsync(id, paid: false).GetAwaiter().GetResult());
    }

    /// <summary>
    /// The rows are not filtered by player, so Assert.Single and Assert.Empty count the whole
    /// table. A new scope and an untracked query make each call show what is stored now, also after
    /// another context has changed it.
    /// </summary>
    private static Withdrawal[] Withdrawals(OnlineServer server)
    {
        using var scope = server.Services.CreateScope();
        return scope.ServiceProvider.GetRequiredService<ServerDb>().Withdrawals.AsNoTracking().ToArray();
    }

    /// <summary>
    /// The text in what only labels the failure. The message is built after the wait, so it names
    /// the balance the device ended with.
    /// </summary>
    private static void RefreshedBy(HeadlessHost device, int balance, string what) =>
        Assert.True(FrameLoopWait.Until(device, () => Shown(device) == balance, 20), $"{what}: the balance shown is {Shown(device)}, not {balance}");

    /// <summary>
    /// Guards against taps that pass through the wallet's window to the menu below. The wallet must
    /// also still be open at the end, since a tap that closed it would leave the three other
    /// windows shut as well.
    /// </summary>
    [Fact]
    public async Task An_open_wallet_covers_the_menus_columns_so_their_buttons_take_no_tap()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        using var device = Device(server);
        device.Tap(WalletScreens.WalletButton);
        Assert.NotNull(device.Find(WalletScreens.WalletWindow));

        // Where the columns' buttons are drawn, the wallet's window is over them.
        foreach (var button in new[] { ProfileScreens.EditProfileButton, RewardScreens.DailyButton, RewardScreens.SettingsButton })
            device.Tap(button);
        Assert.Null(device.Find(ProfileScreens.EditProfileWindow));
        Assert.Null(device.Find(RewardScreens.DailyWindow));
        Assert.Null(device.Find(RewardScreens.SettingsWindow));
        Assert.NotNull(device.Find(WalletScreens.WalletWindow));
    }

    // ---- Recharge ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_recharge_through_the_payment_page_raises_the_balance_at_the_next_poll_or_at_once_when_paid_is_said(bool saysPaid)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        // The two cases keep the triggers apart: without saysPaid the listener polls and the
        // notice is merely closed; with it there is no listener, so PaidButton alone can bring the
        // 750.
        var device = Device(server, poll: !saysPaid);
        Assert.Equal(0, Shown(device));

        Buy(server, device, 750);

        var page = new Uri(device.Urls.Opened[^1]);
        Assert.Equal(BrowserOpener.PagePath, page.AbsolutePath);
        Assert.NotNull(device.Find(WalletScreens.PaymentNotice));
        Assert.Null(device.Find(WalletScreens.RechargeWindow));
        Assert.False(Busy(device));
        // Either way the wallet shows again; only "I have paid" reads the balance at once.
        device.Tap(saysPaid ? WalletScreens.PaidButton : WalletScreens.ClosePaymentNotice);
        Assert.NotNull(device.Find(WalletScreens.WalletWindow));
        RefreshedBy(device, 750, saysPaid ? "\"I have paid\"" : "the poll");
        // The coin labels look ten times a second.
        device.Step(15);
        Assert.Equal("750", device.Find(WalletScreens.WalletBalance)!.GetComponent<Text>()!.Content);
        Assert.Equal("750", device.Find(MenuScene.Balance)!.GetComponent<Text>()!.Content);
        Assert.False(Busy(device));
    }

    /// <summary>
    /// No amount is typed: the tap on the item is the whole order. The result is asked from the
    /// server, because nothing in this test refreshes the device's copy.
    /// </summary>
    [Fact]
    public async Task A_store_item_orders_its_own_amount()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        OpenRecharge(device);

        device.Tap("StoreItem500");
        Assert.True(FrameLoopWait.Until(device, () => device.Urls.Opened.Count == 1, 20));
        Pay(server, device.Urls.Opened[0]);

        Assert.Equal(500, ServerBalance(device));
        Assert.Null(device.Find(WalletScreens.RechargeWindow));
    }

    /// <summary>
    /// Three kinds of refusal: text that is not a whole number ("" and "12a"), a number below 1 (0
    /// and -20), and one above the limit, where 100001 is the first value past 100000.
    /// </summary>
    [Theory]
    [InlineData("", WalletText.BadRechargeAmount)]
    [InlineData("12a", WalletText.BadRechargeAmount)]
    [InlineData("0", WalletText.RechargeAmountTooSmall)]
    [InlineData("-20", WalletText.RechargeAmountTooSmall)]
    [InlineData("100001", "One recharge buys at most 100000 coins")]
    public async Task A_recharge_amount_of_zero_or_less_or_above_the_operators_limit_is_refused_before_any_order(string typed, string alert)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        var panel = OpenRecharge(device);
        Assert.Equal(100000, panel.MaxRecharge);

        // Set directly, so the form's check meets exactly this text, whatever the field would do
        // with typed keys.
        device.Run(() => panel.AmtText!.Content = typed);
        device.Tap(WalletScreens.RechargeButton);
        // The refusal needs no reply from the server, so a few frames are stepped and no task is
        // waited for.
        device.Step(3);

        Assert.Equal(alert, Alert(device));
        Assert.Empty(device.Urls.Opened);
        Assert.NotNull(device.Find(WalletScreens.RechargeWindow));
        Assert.False(Busy(device));
        // The table is checked besides the opened pages, because an order could be recorded
        // without its page ever opening.
        using var scope = server.Services.CreateScope();
        Assert.Empty(scope.ServiceProvider.GetRequiredService<ServerDb>().RechargeOrders.AsNoTracking().ToArray());
    }

    [Fact]
    public async Task The_server_refuses_an_amount_above_its_limit_that_the_client_did_not_know()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        var panel = OpenRecharge(device);
        // As a client that never got the limit.
        device.Run(() => panel.MaxRecharge = 0);

        // With the limit back at 0 the client's own check lets 100001 through, so the refusal has
        // to come from the server. The alert is matched on the number alone, which leaves the
        // server free in its wording.
        device.Run(() => panel.Recharge(100001, panel.Node));
        Assert.True(FrameLoopWait.Until(device, () => panel.Recharging!.IsCompleted, 20));

        // The task has already completed, so this await goes on at once and stays on the thread
        // that steps the device's frames.
        Assert.False(await panel.Recharging!);
        Assert.Empty(device.Urls.Opened);
        Assert.Contains("100000", Alert(device));
        Assert.False(Busy(device));
    }

    [Fact]
    public async Task A_recharge_with_the_server_down_says_so_and_leaves_no_overlay()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        var panel = OpenRecharge(device);
        // Swapped only after the form is open, since OpenRecharge needs a reachable server to get
        // the limit.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new Unreachable()));

        Type(device, WalletScreens.AmountField, "300");
        device.Tap(WalletScreens.RechargeButton);
        // The pattern is false for null as well, which covers the frames before the tap has
        // started a recharge.
        Assert.True(FrameLoopWait.Until(device, () => panel.Recharging is { IsCompleted: true }, 20));

        Assert.Equal(WalletText.NoServer, Alert(device));
        Assert.Empty(device.Urls.Opened);
        Assert.Null(device.Find(WalletScreens.PaymentNotice));
        Assert.False(Busy(device));
    }

    [Fact]
    public async Task A_machine_without_a_browser_is_told_so_and_no_payment_is_said_to_wait()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        // The server stays reachable, so opening the page is the one step that fails. The form
        // must then remain for another try, and no notice may speak of a payment that cannot be
        // made.
        device.Run(() => device.World.Services.Set<IUrlOpener>(new NoBrowser()));
        var panel = OpenRecharge(device);

        Type(device, WalletScreens.AmountField, "300");
        device.Tap(WalletScreens.RechargeButton);
        Assert.True(FrameLoopWait.Until(device, () => panel.Recharging is { IsCompleted: true }, 20));

        Assert.Equal(WalletText.NoBrowser, Alert(device));
        Assert.Null(device.Find(WalletScreens.PaymentNotice));
        Assert.NotNull(device.Find(WalletScreens.RechargeWindow));
        Assert.False(Busy(device));
    }

    // ---- The balance ----

    [Fact]
    public async Task A_failed_balance_refresh_keeps_the_last_balance_and_says_so_until_a_poll_gets_one()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, poll: true);
        Buy(server, device, 300);
        RefreshedBy(device, 300, "the poll");
        // Kept so that the connection can be restored further down. The balance is brought to 300
        // beforehand to give the failed refresh something to lose: a reset to 0 would show.
        var handler = device.Run(() => device.World.Services.TryGet<HttpMessageHandler>()!);
        device.Tap(WalletScreens.ClosePaymentNotice);

        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new Unreachable()));
        var ok = FrameLoopWait.Run(device, () => API.Instance.UpdateBal());

        Assert.False(ok);
        Assert.Equal(300, Shown(device));
        Assert.Equal(API.RefreshFailedText, Alert(device));
        // Gives the labels time to look again, so the 300 read below is what they show after the
        // failure and not text left from before it.
        device.Step(15);
        Assert.NotNull(device.Find(WalletScreens.StaleNotice));
        Assert.Equal("300", device.Find(WalletScreens.WalletBalance)!.GetComponent<Text>()!.Content);
        Assert.False(Busy(device));

        // From here nothing is tapped: the poll has to clear the mark by itself. The notice may
        // follow the mark a little later, hence the two frames before it is looked for.
        device.Run(() => device.World.Services.Set(handler));
        Assert.True(FrameLoopWait.Until(device, () => !device.Run(() => API.Instance.BalanceRefreshFailed), 20), "the poll never cleared the mark");
        device.Step(2);
        Assert.Null(device.Find(WalletScreens.StaleNotice));
    }

    // ---- Withdrawals ----

    private static WithdrawalForm OpenWithdraw(HeadlessHost device, bool bank)
    {
        // The Paytm form is the one shown on opening, and the toggle switches to the bank form.
        // The check that the other form cannot be found makes sure that Fill types into the form
        // returned here.
        if (device.Find(WalletScreens.WalletWindow) == null) device.Tap(WalletScreens.WalletButton);
        device.Tap(WalletScreens.OpenWithdraw);
        if (bank) device.Tap(WalletScreens.BankToggle);
        var form = device.Find(bank ? WalletScreens.BankForm : WalletScreens.PaytmForm)!;
        Assert.Null(device.Find(bank ? WalletScreens.PaytmForm : WalletScreens.BankForm));
        return bank ? form.GetComponent<BankTransferAPI>()! : form.GetComponent<WalletTransferAPI>()!;
    }

    /// <summary>
    /// The values also test how they are stored: the account number's leading zeros must survive,
    /// so it has to be handled as text, and the small letters of the IFSC code are expected as
    /// capitals in the database.
    /// </summary>
    private static void Fill(HeadlessHost device, bool bank, string amount)
    {
        if (bank)
        {
            Type(device, "AccountNumber", "001234567890");
            Type(device, "IfscCode", "sbin0001234");
            Type(device, "BankName", "State Bank");
            Type(device, "BankAmount", amount);
        }
        else
        {
            Type(device, "PaytmNumber", "9876543210");
            Type(device, "PaytmAmount", amount);
        }
    }

    /// <summary>
    /// Gives the form's own verdict: true once the withdrawal went through, false on a refusal or a
    /// failed request. Result does not block, as the wait has seen the task complete. When a form
    /// is submitted again, the wait relies on the tap having replaced the earlier, finished task.
    /// </summary>
    private static bool Submit(HeadlessHost device, WithdrawalForm form, bool bank)
    {
        device.Tap(bank ? "SubmitBank" : "SubmitPaytm");
        Assert.True(FrameLoopWait.Until(device, () => form.Submitting is { IsCompleted: true }, 20), "the submission never ended");
        return form.Submitting!.Result;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_withdrawal_holds_the_amount_shows_the_debit_once_recorded_lists_it_pending_and_a_rejection_returns_it(bool bank)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, poll: true);
        Buy(server, device, 1000);
        RefreshedBy(device, 1000, "the poll");
        device.Tap(WalletScreens.ClosePaymentNotice);
        var form = OpenWithdraw(device, bank);
        Fill(device, bank, "400");

        Assert.True(Submit(device, form, bank), Alert(device));

        Assert.Equal(WalletText.WithdrawSubmitted, Alert(device));
        // 1000 - 400 = 600 on the device and on the server while the request is still pending: the
        // amount is held when the request is recorded, not when it is paid out.
        Assert.Equal(600, Shown(device));
        Assert.Equal(600, ServerBalance(device));
        var w = Assert.Single(Withdrawals(server));
        Assert.Equal(("pending", 400, true), (w.Status, w.Amount, w.ClientConfirmed));
        // The fields of the way of payment not chosen must stay null, so that a row shows clearly
        // where the money is to go.
        if (bank) Assert.Equal(("001234567890", "SBIN0001234", "State Bank", (string?)null), (w.AccountNumber, w.Ifsc, w.BankName, w.Paytm));
        else Assert.Equal(("9876543210", (string?)null), (w.Paytm, w.AccountNumber));
        // The fields are emptied only after success. The tests of refused and lost requests check
        // that the amount stays there for another try.
        Assert.Equal("", form.WithdrawField!.Content);
        Assert.Equal("", form.AccountNo!.Content);
        Assert.Equal("600", form.balance!.Content);
        Assert.False(Busy(device));
        var request = device.Find(WalletScreens.WithdrawWindow)!.GetComponent<WithdrawRequest>()!;
        // Both conditions are needed: a filled list whose load is still running could change while
        // its row is looked up.
        Assert.True(FrameLoopWait.Until(device, () => request.Pending.Count == 1 && request.Loading!.IsCompleted, 20), "the pending request is not listed");
        Assert.Equal(bank ? "Bank" : "PayTm 9876543210", device.Find("PendingRow")!.FindInSubtree("Mode")!.GetComponent<Text>()!.Content);

        Reject(server, w.Id);

        // Nobody tells the device of the rejection; the poll brings back 600 + 400 = 1000.
        RefreshedBy(device, 1000, "the poll after the rejection");
        // Closing and opening makes the window load its list again. The request found earlier is
        // read afterwards, so the window must keep the same component when it is closed.
        device.Tap(WalletScreens.CloseWithdraw);
        device.Tap(WalletScreens.OpenWithdraw);
        Assert.True(FrameLoopWait.Until(device, () => request.Loading!.IsCompleted, 20));
        Assert.Empty(request.Pending);
        Assert.Equal(WithdrawRequest.NoPending, device.Find("PendingNotice")!.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// The balance is 1000, so 1001 is the first amount above it. An empty amount counts as an
    /// incomplete form, not as one that is too small.
    /// </summary>
    [Theory]
    [InlineData(false, "0", WalletText.WithdrawTooSmall)]
    [InlineData(true, "-5", WalletText.WithdrawTooSmall)]
    [InlineData(false, "1001", WalletText.WithdrawAboveBalance)]
    [InlineData(true, "", WalletText.IncompleteForm)]
    [InlineData(false, "", WalletText.IncompleteForm)]
    public async Task A_withdrawal_the_form_refuses_reaches_no_server_and_keeps_the_balance(bool bank, string amount, string alert)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        Buy(server, device, 1000);
        device.Tap(WalletScreens.PaidButton);
        RefreshedBy(device, 1000, "\"I have paid\"");
        var form = OpenWithdraw(device, bank);
        // The other fields get acceptable values and only the amount is then overwritten, so the
        // amount is the sole reason for the refusal.
        Fill(device, bank, "1");
        device.Run(() => form.WithdrawField!.Content = amount);

        Assert.False(Submit(device, form, bank));

        Assert.Equal(alert, Alert(device));
        Assert.Empty(Withdrawals(server));
        Assert.Equal(1000, ServerBalance(device));
        Assert.Equal(1000, Shown(device));
        Assert.Equal(amount, form.WithdrawField!.Content);
        Assert.False(Busy(device));
    }

    /// <summary>
    /// The edge next to the refused 1001 of 1000: all of the balance may go, and 300 - 300 leaves 0
    /// on both sides.
    /// </summary>
    [Fact]
    public async Task An_amount_equal_to_the_balance_is_requested()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        Buy(server, device, 300);
        device.Tap(WalletScreens.PaidButton);
        RefreshedBy(device, 300, "\"I have paid\"");
        var form = OpenWithdraw(device, bank: false);
        Fill(device, false, "300");

        Assert.True(Submit(device, form, false));
        Assert.Equal(0, Shown(device));
        Assert.Equal(0, ServerBalance(device));
    }

    // Without a key, the retry of a request whose reply was lost held the amount a second time.
    [Fact]
    public async Task A_withdrawal_whose_reply_was_lost_and_is_submitted_again_is_recorded_and_held_once()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        Buy(server, device, 1000);
        device.Tap(WalletScreens.PaidButton);
        RefreshedBy(device, 1000, "\"I have paid\"");
        var form = OpenWithdraw(device, bank: false);
        Fill(device, false, "400");
        var handler = device.Run(() => device.World.Services.TryGet<HttpMessageHandler>()!);
        // Wraps the working handler, so the first submission does reach the server and only its
        // reply is lost.
        var losing = new LosesFirstReply(handler, API.Request_Transaction);
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(losing));

        // The form reports failure although the server holds the row. The client cannot tell the
        // two apart, so the alert speaks of doubt, and the amount stays for the same request to be
        // sent again.
        Assert.False(Submit(device, form, false));
        Assert.Equal(WalletText.NotSureSent, Alert(device));
        Assert.Single(Withdrawals(server));
        Assert.Equal("400", form.WithdrawField!.Content);

        Assert.True(Submit(device, form, false), Alert(device));

        var w = Assert.Single(Withdrawals(server));
        Assert.Equal(400, w.Amount);
        Assert.Equal(600, ServerBalance(device));
        Assert.Equal(600, Shown(device));
        // Two requests went out under one key, so the server took the second for the first: one
        // row and 1000 - 400 = 600, where two withdrawals would have left 200.
        Assert.Equal(2, losing.Keys.Count);
        Assert.Equal(losing.Keys[0], losing.Keys[1]);

        // A new request, once the first is through, is another withdrawal with a key of its own.
        Fill(device, false, "100");
        Assert.True(Submit(device, form, false), Alert(device));
        Assert.Equal(2, Withdrawals(server).Length);
        Assert.NotEqual(losing.Keys[0], losing.Keys[2]);
        // 1000 - 400 - 100. The losing handler is still in place, but it has lost its one reply
        // and passes this one on.
        Assert.Equal(500, ServerBalance(device));
    }

    /// <summary>Passes every request to the server, but loses the reply of the first one to the endpoint.</summary>
    private sealed class LosesFirstReply(HttpMessageHandler server, string endpoint) : DelegatingHandler(server)
    {
        /// <summary>
        /// Set at the first loss and never reset, so one instance drops a single reply.
        /// </summary>
        private bool lost;

        /// <summary>
        /// One entry for each request to the endpoint, in the order sent, the one with the lost
        /// reply included. A request without the header adds an empty string, which keeps the
        /// indexes in step with the requests.
        /// </summary>
        public List<string> Keys { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var ours = request.RequestUri!.AbsolutePath.EndsWith("/" + endpoint, StringComparison.Ordinal);
            if (ours) Keys.Add(request.Headers.TryGetValues("Idempotency-Key", out var keys) ? keys.Single() : "");
            // The server finishes its work before the exception is thrown. Throwing ahead of this
            // call would imitate a server out of reach, and nothing would be recorded.
            var response = await base.SendAsync(request, cancellationToken);
            if (!ours || lost) return response;
            lost = true;
            response.Dispose();
            throw new HttpRequestException("the connection dropped before the reply");
        }
    }

    [Fact]
    public async Task A_withdrawal_the_server_cannot_record_shows_no_debit()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        Buy(server, device, 200);
        device.Tap(WalletScreens.PaidButton);
        RefreshedBy(device, 200, "\"I have paid\"");
        var form = OpenWithdraw(device, bank: false);

        // The server down: nothing taken, and the player is told that no reply came.
        Fill(device, false, "150");
        var handler = device.Run(() => device.World.Services.TryGet<HttpMessageHandler>()!);
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new Unreachable()));
        Assert.False(Submit(device, form, false));
        // The same alert as for a lost reply: seen from the device, a request that never arrived
        // and one whose answer vanished look alike.
        Assert.Equal(WalletText.NotSureSent, Alert(device));
        Assert.Equal(200, Shown(device));
        Assert.False(Busy(device));

        // A copy older than the server's balance: the server refuses, with its reason, and the copy stays.
        device.Run(() => device.World.Services.Set(handler));
        // Raising the copy to 5000 gets the 1000 past the form's own balance check, so the server,
        // which holds 200, is the one to refuse.
        device.Run(() => API.Instance.playerData!.SetAmt(5000));
        device.Run(() => form.WithdrawField!.Content = "1000");
        Assert.False(Submit(device, form, false));
        Assert.Equal("The balance is below the amount.", Alert(device));
        // No listener runs in this test, so the copy would change only through the submission
        // itself; a debit shown by mistake would read 4000.
        Assert.Equal(5000, Shown(device));
        Assert.Empty(Withdrawals(server));
        Assert.Equal(200, ServerBalance(device));
        Assert.False(Busy(device));
    }

    /// <summary>
    /// One Escape closes one window, the topmost first. The last check makes sure that the press
    /// which closes the wallet does not also bring up the quit panel.
    /// </summary>
    [Fact]
    public async Task The_profile_cards_balance_opens_the_wallet_and_escape_closes_the_top_window_first()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);

        device.Tap(MenuScene.ProfileCard);
        Assert.NotNull(device.Find(WalletScreens.WalletWindow));
        device.Tap(WalletScreens.OpenWithdraw);
        device.Press(Key.Escape);
        Assert.Null(device.Find(WalletScreens.WithdrawWindow));
        Assert.NotNull(device.Find(WalletScreens.WalletWindow));
        device.Press(Key.Escape);
        Assert.Null(device.Find(WalletScreens.WalletWindow));
        Assert.Null(device.Find(LoginSplash.QuitPanel));
    }

    /// <summary>
    /// Needs no server, as only the addresses handed to the opener are compared. Both handlers open
    /// the same page; the second one, called without an amount, must leave out the query and not
    /// repeat the 500 from the call before.
    /// </summary>
    [Fact]
    public void The_payment_page_opens_with_the_amount_in_its_query()
    {
        using var host = new HeadlessHost();
        host.Run(() => host.World.Services.Set(GameSettings.BuiltIn.With(nameof(API.BaseUrl), "http://127.0.0.1:5599/")));
        var opener = host.Run(() => host.World.CreateNode("Opener").AddComponent<BrowserOpener>());

        host.Run(() => opener.WithdrawButtonClicked(500));
        host.Run(opener.RechargeButtonClicked);

        Assert.Equal(["http://127.0.0.1:5599/Ludo/payment/index.php?amt=500", "http://127.0.0.1:5599/Ludo/payment/index.php"], host.Urls.Opened);
    }

    /// <summary>A machine on which no browser starts.</summary>
    private sealed class NoBrowser : IUrlOpener
    {
        /// <summary>
        /// The failure comes as an exception from Open, which the recharge has to turn into an
        /// alert.
        /// </summary>
        public void Open(string url) => throw new InvalidOperationException("no browser");
    }

    /// <summary>A network with nobody at the address.</summary>
    private sealed class Unreachable : HttpMessageHandler
    {
        /// <summary>
        /// Returns a failed task with the exception type HttpClient uses for a failed connection,
        /// so the client goes through its ordinary handling of network errors.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("nobody at " + request.RequestUri?.Host));
    }
}
