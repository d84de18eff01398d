/*
 * Checks what a player is shown of their wallet movements, withdrawals and game results, in two
 * layers. The first tests call StatementRow and StatsChart directly with hand-made movements and a
 * fixed time zone. The others start an in-process server and a headless device for each test, make
 * movements through Recharge, Withdraw and Reject, then tap a wallet window open, step frames
 * until its load has ended and read the texts on screen. Where a failure or a fixed reply is
 * wanted, the device's HTTP handler is replaced by Answer, which has to happen after any step that
 * needs the real server.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using Pachora.Server.Wallet;

namespace Pachora.Game.Tests;

/// <summary>The statement, the withdrawal history and the statistics of the wallet, against the game server in this process.</summary>
public sealed class WalletHistoryTests
{
    /// <summary>
    /// A zone built by hand with a fixed offset of 5:30 keeps the expected texts the same on every
    /// machine, whatever its own zone or zone database. The half hour also shows up a conversion
    /// that works in whole hours only.
    /// </summary>
    private static readonly TimeZoneInfo India = TimeZoneInfo.CreateCustomTimeZone("India", TimeSpan.FromHours(5.5), "India", "India");

    /// <summary>
    /// Times with and without the trailing Z are both read as UTC: 20:15 on 4 March plus 5:30 is
    /// 01:45 on 5 March, so the date moves as well as the hour. A zero credit or debit becomes a
    /// dash, and the kind picks the wording, with recharge and payment both shown as PayTM.
    /// </summary>
    [Theory]
    [InlineData("2021-03-04T20:15:00.000Z", 2, "entry_fee", 0, 50, "2021:03:05\n01:45", "Entry fee", "-", "50")]
    [InlineData("2021-03-04T20:15:00", 4, "recharge", 750, 0, "2021:03:05\n01:45", "PayTM", "750", "-")]
    [InlineData("2021-03-04T20:15:00", 1, "payment", 750, 0, "2021:03:05\n01:45", "PayTM", "750", "-")]
    [InlineData("2026-05-06T00:00:00Z", 1, "daily", 100, 0, "2026:05:06\n05:30", "Daily reward", "100", "-")]
    [InlineData("2026-05-06T00:00:00Z", 1, "withdrawal_hold", 0, 300, "2026:05:06\n05:30", "Withdrawal", "-", "300")]
    [InlineData("2026-05-06T00:00:00Z", 3, "referral", 20, 0, "2026:05:06\n05:30", "Refferal Amt", "20", "-")]
    [InlineData("2026-05-06T00:00:00Z", 2, "bot_game", 20, 0, "2026:05:06\n05:30", "game", "20", "-")]
    public void A_statement_row_shows_the_local_time_the_movement_and_dashes_for_nothing(string time, int type, string kind, int credit, int debit,
        string when, string shown, string creditText, string debitText)
    {
        // The kind stands on the side opposite the wallet: a credit of 750 runs from "recharge" to
        // "wallet", a debit of 50 from "wallet" to "entry_fee". The balance is 900 in each case,
        // which is why the expected row ends in that number.
        var t = new TransactionClass { transaction_time = time, transaction_type = type, credit = credit, debit = debit, balance = 900, from = credit > 0 ? kind : "wallet", to = credit > 0 ? "wallet" : kind };

        var row = StatementRow.From(t, India);

        Assert.Equal(new StatementRow(when, shown, creditText, debitText, "900"), row);
    }

    /// <summary>
    /// From answers null for a missing, empty, date-only or day-first time instead of throwing, so
    /// one unreadable movement need not cost the player the whole statement.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2021-03-04")]
    [InlineData("04/03/2021 20:15:00")]
    public void A_row_whose_time_has_another_form_is_left_out(string? time) =>
        Assert.Null(StatementRow.From(new TransactionClass { transaction_time = time }, India));

    /// <summary>
    /// Worked through for the two days from 6 May: the fees of 100 and 50 give two games played and
    /// 150 lost, the prize gives one won and 180 gained. On 7 May the refund of 200 cancels the fee
    /// of 200, leaving zeros, and the recharge counts as no game. The fee of 1 May lies before the
    /// range and the one with a bad time is dropped.
    /// </summary>
    [Fact]
    public void The_chart_adds_up_each_of_the_players_days_from_fees_prizes_and_refunds()
    {
        static TransactionClass Fee(string at, int coins) => new() { transaction_time = at, debit = coins, from = "wallet", to = "entry_fee" };
        static TransactionClass Prize(string at, int coins) => new() { transaction_time = at, credit = coins, from = "prize", to = "wallet" };
        TransactionClass[] movements =
        [
            Fee("2026-05-06T10:00:00Z", 100), Prize("2026-05-06T10:20:00Z", 180),
            Fee("2026-05-06T18:00:00Z", 50),
            // 18:00 UTC is 23:30 in India, 20:00 UTC the next day there.
            Fee("2026-05-06T20:00:00Z", 200), new() { transaction_time = "2026-05-06T20:30:00Z", credit = 200, from = "refund", to = "wallet" },
            new() { transaction_time = "2026-05-06T21:00:00Z", credit = 750, from = "recharge", to = "wallet" },
            Fee("2026-05-01T10:00:00Z", 100), Fee("bad time", 100),
        ];

        var days = StatsChart.Days(movements, India, new DateOnly(2026, 5, 6), 2);

        Assert.Equal(
            [new DayFigures(new DateOnly(2026, 5, 6), 2, 1, 180, 150), new DayFigures(new DateOnly(2026, 5, 7), 0, 0, 0, 0)],
            days);
    }

    // ---- On the device ----

    private static HeadlessHost Device(OnlineServer server)
    {
        var host = server.NewDevice("Asha", 7, menu: true);
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
        // Waiting out the overlay of the start-up here means that a later check of Busy speaks
        // only of the window under test.
        Assert.True(FrameLoopWait.Until(host, () => !Busy(host), 20));
        return host;
    }

    /// <summary>
    /// Without a handler instance the comparison with true gives false, so this also says not busy
    /// when no overlay exists. That is why Device adds the handler first.
    /// </summary>
    private static bool Busy(HeadlessHost device) => device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true);

    private static string TextOf(HeadlessHost device, string name) => device.Find(name)!.GetComponent<Text>()!.Content;

    /// <summary>Coins bought as the sandbox page's Pay buys them.</summary>
    private static void Recharge(OnlineServer server, HeadlessHost device, int amount)
    {
        // The device only opens the order; the reply leads to a payment page whose address carries
        // the order id in its query. The coins arrive when the wallet service completes that order
        // below.
        var page = FrameLoopWait.Run(device, () => API.Instance.CommunicateWithAPI(new RechargeDatabse { amount = amount, userId = API.Instance.playerData!.id }, API.PAYTM_RECHARGE));
        var order = System.Web.HttpUtility.ParseQueryString(new Uri(RechargePanel.ReadPage(page)!).Query)["order"]!;
        using var scope = server.Services.CreateScope();
        // Blocks instead of awaiting, so that the test stays on the thread that steps the device's
        // frames.
        Assert.Equal(RechargeOutcome.Paid, scope.ServiceProvider.GetRequiredService<WalletService>().CompleteRechargeAsync(order).GetAwaiter().GetResult());
    }

    private static string Withdraw(HeadlessHost device, PaymentDatabse request)
    {
        // Fills in the logged-in player's id on the caller's object, so a request needs only its
        // destination and amount.
        request.userId = device.Run(() => API.Instance.playerData!.id);
        var reply = FrameLoopWait.Run(device, () => API.Instance.CommunicateWithAPI(request, API.Request_Transaction));
        Assert.True(WithdrawalForm.Recorded(reply), reply);
        // The id of the recorded withdrawal is what Reject needs to settle it later.
        return System.Text.Json.JsonDocument.Parse(reply).RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>The operator's rejection, waited for here: the device's frame loop belongs to this thread.</summary>
    private static void Reject(OnlineServer server, string id)
    {
        using var scope = server.Services.CreateScope();
        // A null result is taken as success; anything else would be the reason the withdrawal was
        // not settled.
        Assert.Null(scope.ServiceProvider.GetRequiredService<WalletService>().SettleWithdrawalAsync(id, paid: false).GetAwaiter().GetResult());
    }

    private static TransferAccDetails OpenStatement(HeadlessHost device, DateOnly day)
    {
        var details = device.Find(WalletScreens.StatementWindow, includeInactive: true)!.GetComponent<TransferAccDetails>()!;
        // The zone is set before the window opens, because opening starts a load and the zone
        // decides which day a movement belongs to.
        device.Run(() => details.Zone = India);
        device.Tap(WalletScreens.WalletButton);
        device.Tap(WalletScreens.OpenStatement);
        // The load begun by opening has to end before another day is asked for, so that the rows
        // read afterwards are those of the requested day.
        Assert.True(FrameLoopWait.Until(device, () => !details.Loading, 20));
        device.Run(() => details.ShowDay(day));
        Assert.True(FrameLoopWait.Until(device, () => !details.Loading, 20), "the statement never loaded");
        return details;
    }

    /// <summary>
    /// Joins the five slots of each row as time, name, credit, debit and balance. Destroyed rows
    /// are skipped, since they can still be among the children after the table was cleared.
    /// </summary>
    private static string[] Cells(HeadlessHost device, TransferAccDetails details) =>
        device.Run(() => details.TableContent!.Children.Where(r => !r.IsDestroyed).Select(r => string.Join("|", Enumerable.Range(0, 5).Select(i => r.FindChild("Slot" + i)!.GetComponent<Text>()!.Content))).ToArray());

    [Fact]
    public async Task The_statement_of_a_day_lists_its_movements_in_the_players_own_day_and_forgets_them_when_closed()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        // 12:00 UTC on 6 May is 17:30 in India; 20:00 UTC is 01:30 on 7 May there.
        Recharge(server, device, 750);
        Withdraw(device, new PaymentDatabse { paytm = "9876543210", withdraw = 300 });
        // Eight hours on, the clock stands at 20:00 UTC, still 6 May there but already 7 May for
        // the player. The next recharge therefore belongs on the following page, with a balance of
        // 450 + 100 = 550.
        server.Clock.Advance(TimeSpan.FromHours(8));
        Recharge(server, device, 100);

        var details = OpenStatement(device, new DateOnly(2026, 5, 6));

        // Both movements carry the same minute, so the running balance shows their order: 750
        // after the recharge, then 450 once the 300 are held.
        Assert.Equal(["2026:05:06\n17:30|PayTM|750|-|750", "2026:05:06\n17:30|Withdrawal|-|300|450"], Cells(device, details));
        Assert.Equal("2026-05-06", TextOf(device, WalletScreens.StatementDay));
        Assert.Null(device.Find("StatementNotice"));
        Assert.False(Busy(device));

        device.Tap(WalletScreens.NextDay);
        Assert.True(FrameLoopWait.Until(device, () => !details.Loading, 20));
        Assert.Equal(["2026:05:07\n01:30|PayTM|100|-|550"], Cells(device, details));

        device.Run(() => details.ShowDay(new DateOnly(2026, 5, 5)));
        Assert.True(FrameLoopWait.Until(device, () => !details.Loading, 20));
        Assert.Empty(Cells(device, details));
        Assert.Equal(TransferAccDetails.NoRows, TextOf(device, "StatementNotice"));

        device.Tap(WalletScreens.CloseStatement);
        Assert.Empty(Cells(device, details));
        Assert.NotNull(device.Find(WalletScreens.WalletWindow));
    }

    [Fact]
    public async Task A_statement_the_server_cannot_give_says_so_with_an_empty_table_and_no_overlay()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        Recharge(server, device, 750);
        // Replaced only after login and recharge, which need the real server. From here each
        // request fails, and OpenStatement still requires the loading to end.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new Answer(null)));

        var details = OpenStatement(device, new DateOnly(2026, 5, 6));

        Assert.Empty(Cells(device, details));
        Assert.Equal(TransferAccDetails.LoadFailed, TextOf(device, "StatementNotice"));
        Assert.False(Busy(device));
    }

    [Fact]
    public async Task The_withdrawal_history_shows_each_request_where_it_goes_and_its_status()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        Recharge(server, device, 1000);
        var paytm = Withdraw(device, new PaymentDatabse { paytm = "9876543210", withdraw = 300 });
        // The minute between the requests gives them different times, so the newest-first order
        // expected below is settled.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Withdraw(device, new PaymentDatabse { account = "001234567890", ifsc = "SBIN0001234", bankName = "", withdraw = 200 });
        Reject(server, paytm);

        device.Tap(WalletScreens.WalletButton);
        device.Tap(WalletScreens.OpenHistory);
        var history = device.Find(WalletScreens.HistoryWindow)!.GetComponent<WithdrawlHistory>()!;
        // Loading is null until a load starts, and the pattern treats that as not finished. A load
        // that failed also counts as completed, so the rows are what prove success.
        Assert.True(FrameLoopWait.Until(device, () => history.Loading is { IsCompleted: true }, 20));

        var rows = device.Run(() => history.rows.Select(r => (r.mode!.Content, r.Amount!.Content, r.status!.Content)).ToArray());
        Assert.Equal([("Bank", "200", "pending"), ("PayTm", "300", "rejected")], rows);
        Assert.False(Busy(device));

        device.Tap(WalletScreens.CloseHistory);
        Assert.Empty(device.Run(() => history.rows.ToArray()));
        Assert.Null(device.Find("HistoryRow"));
    }

    /// <summary>
    /// The first entry of the reply fills the two-player figures and the second the four-player
    /// ones. A missing second entry leaves dashes without a notice, while no answer, or an object
    /// in place of the list, counts as failed.
    /// </summary>
    [Theory]
    [InlineData(null, "-", "-", "-", "-", true)]
    [InlineData("{\"message\":\"server busy\"}", "-", "-", "-", "-", true)]
    [InlineData("[{\"played\":3,\"won\":1}]", "3", "1", "-", "-", false)]
    [InlineData("[{\"played\":3,\"won\":1},{\"played\":5,\"won\":2}]", "3", "1", "5", "2", false)]
    public async Task The_statistics_show_what_the_reply_holds_and_a_dash_for_what_it_does_not(string? reply, string twoPlayed, string twoWon, string fourPlayed, string fourWon,
        bool failed)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new Answer(reply)));

        device.Tap(WalletScreens.WalletButton);
        device.Tap(WalletScreens.OpenStats);
        var stats = device.Find(WalletScreens.StatsWindow)!.GetComponent<Stats>()!;
        Assert.True(FrameLoopWait.Until(device, () => stats.Loading is { IsCompleted: true }, 20));

        Assert.Equal((twoPlayed, twoWon, fourPlayed, fourWon), device.Run(() => (stats.twoPlayed!.Content, stats.twoWon!.Content, stats.fourPlayed!.Content, stats.fourWon!.Content)));
        Assert.Equal(failed, device.Find("StatsNotice") != null);
        var chart = device.Find(WalletScreens.StatsWindow)!.GetComponent<StatsChart>()!;
        Assert.True(FrameLoopWait.Until(device, () => chart.Loading is { IsCompleted: true }, 20));
        // The chart keeps its full number of days even when its load fails. The entries of the
        // canned replies hold no movement time, so they add to no day and the figures stay zero.
        Assert.Equal(StatsChart.DaysShown, chart.Figures.Count);
        Assert.All(chart.Figures, f => Assert.Equal((0, 0, 0, 0), (f.Played, f.Won, f.CoinsWon, f.CoinsLost)));
        Assert.Equal(failed, device.Find("ChartNotice") != null);
        Assert.False(Busy(device));
        device.Tap(WalletScreens.CloseStats);
        Assert.Equal("", device.Run(() => stats.twoPlayed!.Content));
    }

    /// <summary>
    /// Zeros here, not dashes: the server sends both entries even for a player without games, and a
    /// dash is kept for figures the reply lacks.
    /// </summary>
    [Fact]
    public async Task A_new_players_statistics_come_from_the_server_as_zeros()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);

        device.Tap(WalletScreens.WalletButton);
        device.Tap(WalletScreens.OpenStats);
        var stats = device.Find(WalletScreens.StatsWindow)!.GetComponent<Stats>()!;
        Assert.True(FrameLoopWait.Until(device, () => stats.Loading is { IsCompleted: true }, 20));

        Assert.Equal(("0", "0", "0", "0"), device.Run(() => (stats.twoPlayed!.Content, stats.twoWon!.Content, stats.fourPlayed!.Content, stats.fourWon!.Content)));
    }

    /// <summary>Answers every request with one text, or fails as a network with nobody there when it is null.</summary>
    private sealed class Answer(string? reply) : HttpMessageHandler
    {
        /// <summary>
        /// The failure is a faulted task, as a real handler would give for an unreachable host.
        /// Each request gets a new response, because a caller may dispose the one it received.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            reply == null
                ? Task.FromException<HttpResponseMessage>(new HttpRequestException("nobody there"))
                : Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(reply, Encoding.UTF8, "application/json") });
    }
}
