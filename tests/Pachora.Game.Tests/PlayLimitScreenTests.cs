/*
 * Drives the menu's play-limit window, recharge form and paid-play gate by taps against a game
 * server in the same process, so a check covers the way from the tap to the server and back to the
 * screen. Device brings up a signed-in menu and waits until it is idle; Open, Type and Done then
 * carry out the steps of a test. The helpers wait by running the device's frames until the task
 * they watch has completed. What the server itself holds is checked through a direct recharge
 * request or its database, not through the screen alone.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Menu;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>Play within bounds in the menu, on a headless device against the game server in this process.</summary>
public sealed class PlayLimitScreenTests
{
    private static HeadlessHost Device(OnlineServer server)
    {
        // The loader panel is added by hand so that Busy has something to read. The balance
        // refresh and then the paid-play check must end before a test starts, or their late
        // replies could change the menu under it.
        var host = server.NewDevice("Asha", 5, menu: true);
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
        Assert.True(FrameLoopWait.Until(host, () => !Busy(host), 20), "the menu's balance refresh never ended");
        Gate(host);
        return host;
    }

    /// <summary>
    /// Without a loader panel the comparison with true gives false, so a missing panel counts as
    /// not busy.
    /// </summary>
    private static bool Busy(HeadlessHost device) => device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true);

    /// <summary>
    /// Gives an empty text when no alert is up, so a test that expects a message fails on the
    /// comparison and not on a null node.
    /// </summary>
    private static string Alert(HeadlessHost device) =>
        device.Find(AlertObject.TextName) is { } node ? node.GetComponent<Text>()!.Content : "";

    /// <summary>
    /// Looks among inactive nodes too. A check that has not begun is null and keeps the wait going.
    /// </summary>
    private static PaidPlayGate Gate(HeadlessHost device)
    {
        var gate = device.World.FindComponent<PaidPlayGate>(includeInactive: true)!;
        Assert.True(FrameLoopWait.Until(device, () => gate.Checking is { IsCompleted: true }, 20), "the paid-play check never ended");
        return gate;
    }

    /// <summary>
    /// Needs the menu in front with settings closed. It waits for the window's first reading of the
    /// limits but ignores whether that succeeded, so the tests without a server can use it as well.
    /// </summary>
    private static PlayLimitsWindow Open(HeadlessHost device)
    {
        device.Tap(RewardScreens.SettingsButton);
        device.Tap(PlayLimitScreens.OpenButton);
        var window = device.Get(PlayLimitScreens.WindowName).GetComponent<PlayLimitsWindow>()!;
        Done(device, window);
        return window;
    }

    /// <summary>
    /// Working holds the window's latest request, so call this after the tap that starts one; an
    /// earlier completed request would end the wait at once. Result is read only after completion
    /// and does not block. False means the window reported failure.
    /// </summary>
    private static bool Done(HeadlessHost device, PlayLimitsWindow window)
    {
        Assert.True(FrameLoopWait.Until(device, () => window.Working is { IsCompleted: true }, 20), "the request never ended");
        return window.Working!.Result;
    }

    private static void Type(HeadlessHost device, string field, string text)
    {
        device.Tap(field);
        // Cleared after the tap and before typing, so a limit already shown does not run together
        // with the new digits.
        device.Run(() => device.Get(field).GetComponent<InputField>()!.Content = "");
        device.Type(text);
    }

    /// <summary>
    /// Goes to the API directly, past the recharge form, and returns the raw reply. A refusal seen
    /// here is therefore the server's own and not a check of the form.
    /// </summary>
    private static string RechargeReply(HeadlessHost device, int amount) =>
        FrameLoopWait.Run(device, () => API.Instance.CommunicateWithAPI(
            new Dictionary<string, object> { ["amount"] = amount, ["transaction_type"] = 4, ["userId"] = API.Instance.playerData!._id }, API.PAYTM_RECHARGE));

    [Fact]
    public async Task A_daily_limit_set_in_the_window_refuses_the_recharge_that_would_pass_it_and_a_raise_waits_24_hours()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        var window = Open(device);
        Assert.Equal("", window.DayField!.Content);

        Type(device, PlayLimitScreens.DayLimit, "500");
        device.Tap(PlayLimitScreens.SaveLimits);
        // Arguments are evaluated from left to right, so the alert shown on failure is read after
        // the request has ended.
        Assert.True(Done(device, window), Alert(device));
        Assert.Equal(PlayLimitsWindow.Saved, Alert(device));
        Assert.Equal(500, window.Limits!.day);

        // The recharge form says what the server refused.
        device.Tap(PlayLimitScreens.CloseWindow);
        device.Tap(RewardScreens.CloseSettings);
        device.Tap(WalletScreens.WalletButton);
        device.Tap(WalletScreens.OpenRecharge);
        var panel = device.Find(WalletScreens.RechargeWindow)!.GetComponent<RechargePanel>()!;
        // The tap has to wait until the form has received its recharge bounds.
        Assert.True(FrameLoopWait.Until(device, () => panel.MaxRecharge > 0, 20));
        device.Tap("StoreItem1000");
        Assert.True(FrameLoopWait.Until(device, () => panel.Recharging is { IsCompleted: true }, 20));
        // Nothing has been deposited yet, so the whole 500 is left, but the item asks for 1000.
        // The refusal must also open no payment page and leave no loader running.
        Assert.Equal("Daily deposit limit of 500 coins: 500 left.", Alert(device));
        Assert.Empty(device.Urls.Opened);
        Assert.False(Busy(device));
        // 500 against a limit of 500 goes through: a deposit may reach the limit, only not pass
        // it.
        Assert.Contains("order", RechargeReply(device, 500));

        // A raise is shown as waiting, and holds a day later.
        device.Tap(WalletScreens.CloseRecharge);
        device.Tap(WalletScreens.CloseWallet);
        window = Open(device);
        Type(device, PlayLimitScreens.DayLimit, "5000");
        device.Tap(PlayLimitScreens.SaveLimits);
        Assert.True(Done(device, window));
        // The raise is stored beside the limit in force: day stays 500 while nextDay holds 5000,
        // and the server goes on refusing 1000.
        Assert.Equal(500, window.Limits!.day);
        Assert.Equal(5000, window.Limits.nextDay);
        Assert.Contains("The daily limit becomes 5000", device.Get(PlayLimitScreens.Status).GetComponent<Text>()!.Content);
        Assert.Contains("daily deposit limit of 500", RechargeReply(device, 1000));
        // The extra minute puts the server's clock clearly past the 24 hours, so the result does
        // not hang on the exact boundary. After that 1000 fits under 5000.
        server.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromMinutes(1));
        Assert.Contains("order", RechargeReply(device, 1000));
    }

    [Theory]
    [InlineData("Break7", "on a break")]
    [InlineData("Exclude6m", "excluded")]
    [InlineData("ExcludeForGood", "for good")]
    public async Task A_confirmed_pause_hides_the_paid_games_and_is_kept_by_the_server_and_a_cancelled_one_changes_nothing(string button, string says)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        var window = Open(device);

        device.Tap(button);
        // Cancelling comes first, on an unpaused account, so a pause set by the first tap alone
        // would show here. The second tap then proves that the question can be asked again.
        device.Tap(PlayLimitScreens.CancelPause);
        Assert.Null(device.Find(PlayLimitScreens.ConfirmWindow));
        Assert.Null(window.Limits!.PausedText());
        device.Tap(button);
        Assert.NotNull(device.Find(PlayLimitScreens.ConfirmWindow));
        device.Tap(PlayLimitScreens.ConfirmPause);
        Assert.True(Done(device, window), Alert(device));

        Assert.NotNull(window.Limits!.PausedText());
        // The buttons are looked up only once the paid-play check has completed, since its answer
        // decides which of them the menu shows.
        Gate(device);
        Assert.Null(device.Find(MenuScene.PlayOnline));
        Assert.Null(device.Find(MenuScene.PlayPrivate));
        Assert.NotNull(device.Find(MenuScene.PlayComputer));
        Assert.Contains("Free play is open", device.Get(PlayLimitScreens.PaidPlayNotice).GetComponent<Text>()!.Content);
        // The paid buttons are hidden by now, so the request is made directly to show that the
        // server holds the pause too. No order row may be left behind by the refusal.
        var refused = RechargeReply(device, 100);
        Assert.Contains(says, refused);
        using var scope = server.Services.CreateScope();
        Assert.Empty(scope.ServiceProvider.GetRequiredService<ServerDb>().RechargeOrders.AsNoTracking().ToArray());
        Assert.False(Busy(device));
    }

    [Fact]
    public async Task With_paid_play_off_the_menu_offers_free_play_and_says_why()
    {
        // Paid play is switched off by the server's settings, not on the device. The notice is the
        // configured note followed by "Free play is open."
        await using var server = await OnlineServer.StartAsync(inProcess: true, "--Game:PaidPlay=false", "--Game:PaidPlayOffNote=No games for money in this region.");
        var device = Device(server);

        Assert.Null(device.Find(MenuScene.PlayOnline));
        Assert.Null(device.Find(MenuScene.PlayPrivate));
        Assert.NotNull(device.Find(MenuScene.PlayLocal));
        Assert.Equal("No games for money in this region. Free play is open.", device.Get(PlayLimitScreens.PaidPlayNotice).GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_the_server_the_window_says_it_could_not_read_the_limits_and_saves_nothing(bool down)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        Assert.NotNull(device.Find(MenuScene.PlayOnline));
        // Replaced only after Device has signed in and the gate has let paid play through, so the
        // failures below come from the window's own requests.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(down ? new Unreachable() : new Garbled()));

        var window = Open(device);
        // Open has already waited for this task, so the await returns at once and needs no more
        // frames.
        Assert.False(await window.Working!);
        Assert.Equal(PlayLimitsWindow.LoadFailed, device.Get(PlayLimitScreens.Status).GetComponent<Text>()!.Content);
        Assert.False(Busy(device));

        Type(device, PlayLimitScreens.DayLimit, "300");
        device.Tap(PlayLimitScreens.SaveLimits);
        Assert.False(Done(device, window));
        // The two failures are told apart on saving: no connection gives the no-server text, an
        // unreadable reply gives the load failure.
        Assert.Equal(down ? WalletText.NoServer : PlayLimitsWindow.LoadFailed, Alert(device));
        Assert.False(Busy(device));
        using var scope = server.Services.CreateScope();
        // The real server is still running behind the replaced handler, so its table can show that
        // no limit reached it.
        Assert.Empty(scope.ServiceProvider.GetRequiredService<ServerDb>().PlayLimits.AsNoTracking().ToArray());
    }

    [Theory]
    [InlineData("12a")]
    [InlineData("-5")]
    public async Task A_limit_that_is_no_whole_number_is_refused_before_any_request(string typed)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        var window = Open(device);
        var before = window.Working;

        // Set directly and not typed, so the text reaches the save check exactly as given.
        device.Run(() => window.DayField!.Content = typed);
        device.Tap(PlayLimitScreens.SaveLimits);

        // The same task object as before the tap means that no new request was started.
        Assert.Same(before, window.Working);
        Assert.Equal(PlayLimitsWindow.BadLimit, Alert(device));
    }

    private sealed class Unreachable : HttpMessageHandler
    {
        /// <summary>
        /// Fails through the returned task, as a real handler does when no connection can be made.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("nobody at " + request.RequestUri?.Host));
    }

    private sealed class Garbled : HttpMessageHandler
    {
        /// <summary>
        /// The status is 200, so only reading the body as a reply can reveal the failure.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("<html>busy</html>") });
    }
}
