/*
 * Drives the daily reward window by taps and compares three records of a claim: the marks on
 * screen, the count in the device's preferences, and the balance and ledger on the server. Device
 * and server share one clock, so advancing it moves both to the next day. A test normally goes
 * through Device, Open and Claim, each of which steps frames until the background work has ended.
 * HTTP failures are produced by swapping the device's HttpMessageHandler before the step that
 * should fail.
 */
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>The menu's daily reward window on a headless device against the game server in this process.</summary>
public sealed class DailyRewardTests
{
    /// <summary>
    /// Returns a device at the menu with the busy overlay in place. It waits for the overlay to go,
    /// so that a later Busy check speaks of the claim and not of the balance refresh made on
    /// entering the menu.
    /// </summary>
    private static HeadlessHost Device(OnlineServer server)
    {
        var host = server.NewDevice("Ravi", 7, menu: true);
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
        // The device's day is the server's.
        host.Run(() => host.World.Services.Set<TimeProvider>(server.Clock));
        Assert.True(FrameLoopWait.Until(host, () => !Busy(host), 20), "the menu's balance refresh never ended");
        return host;
    }

    /// <summary>
    /// With no overlay handler present the comparison is null == true, which counts as not busy.
    /// </summary>
    private static bool Busy(HeadlessHost device) => device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true);

    /// <summary>
    /// Asks the server instead of reading the amount the device holds. A fetch that yields null
    /// becomes -1, which cannot be mistaken for an expected balance of 0.
    /// </summary>
    private static int ServerBalance(HeadlessHost device) =>
        FrameLoopWait.Run(device, () => API.Instance.FetchBalance(API.Instance.playerData!)) ?? -1;

    /// <summary>
    /// Gives an empty string when no alert is on screen.
    /// </summary>
    private static string Alert(HeadlessHost device) =>
        device.Find(AlertObject.TextName) is { } node ? node.GetComponent<Text>()!.Content : "";

    /// <summary>
    /// Taps the menu button only if the window is not already there, then waits for its Syncing
    /// task. Marks and the button are read after that, since the server's count can change them. A
    /// null Syncing counts as not finished.
    /// </summary>
    private static DailyReward Open(HeadlessHost device)
    {
        if (device.Find(RewardScreens.DailyWindow) == null) device.Tap(RewardScreens.DailyButton);
        var window = device.Find(RewardScreens.DailyWindow)!.GetComponent<DailyReward>()!;
        Assert.True(FrameLoopWait.Until(device, () => window.Syncing is { IsCompleted: true }, 20), "the server's count never came");
        return window;
    }

    private static void Claim(HeadlessHost device, DailyReward window)
    {
        var before = window.Claiming;
        device.Tap(RewardScreens.ClaimButton);
        // A new task object proves that the tap started a claim. Without this check, the completed
        // task of an earlier claim would satisfy the wait at once.
        Assert.NotSame(before, window.Claiming);
        Assert.True(FrameLoopWait.Until(device, () => window.Claiming!.IsCompleted, 20), "the claim never ended");
        // Rethrows an exception from the claim, which waiting for IsCompleted alone would hide.
        window.Claiming!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The count this device keeps for itself, 0 when the key is missing; it can differ from the
    /// server's, as two of the tests arrange.
    /// </summary>
    private static int Claims(HeadlessHost device) => device.Run(() => device.World.Preferences.GetInt(DailyReward.ClaimsKey, 0));

    /// <summary>The seven reward objects as the window shows them: C claimed, N the next claim, - neither.</summary>
    private static string Marks(HeadlessHost device)
    {
        var marks = "";
        for (var i = 0; i < 7; i++)
        {
            var reward = device.Find("Reward" + i)!;
            var claimed = reward.FindChild("Claimed")!.ActiveSelf;
            var next = reward.FindChild("Next")!.ActiveSelf;
            // A reward showing both marks becomes "?", which no expected string contains, so that
            // state fails the comparison. After one claim the result is "CN-----".
            marks += claimed && next ? "?" : claimed ? "C" : next ? "N" : "-";
        }
        return marks;
    }

    /// <summary>
    /// Counts the daily rows of the whole server, not of one account, which is enough with a single
    /// device. A new scope gives a fresh ServerDb that reads what is stored.
    /// </summary>
    private static long DailyLedgerRows(OnlineServer server)
    {
        using var scope = server.Services.CreateScope();
        return scope.ServiceProvider.GetRequiredService<ServerDb>().Ledger.Count(l => l.Kind == Pachora.Server.Wallet.LedgerKinds.Daily);
    }

    [Fact]
    public async Task A_claim_credits_once_marks_its_day_and_the_next_claim_waits_for_tomorrow()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        var window = Open(device);
        Assert.Equal("N------", Marks(device));
        Assert.Equal(["Day 1", "100"], [device.Find("Reward0")!.FindChild("Day")!.GetComponent<Text>()!.Content, device.Find("Reward0")!.FindChild("Coins")!.GetComponent<Text>()!.Content]);
        Assert.Equal("10000", device.Find("Reward6")!.FindChild("Coins")!.GetComponent<Text>()!.Content);

        Claim(device, window);

        // Read at once: the window closes by itself a second after the claim, and the waits below take frames.
        Assert.Equal("CN-----", Marks(device));
        Assert.False(device.Find(RewardScreens.ClaimButton)!.GetComponent<Button>()!.Interactable);
        Assert.Equal(DailyReward.ComeBackTomorrow, device.Find(RewardScreens.DailyNotice)!.GetComponent<Text>()!.Content);
        Assert.False(Busy(device));
        Assert.Equal(100, ServerBalance(device));
        Assert.True(FrameLoopWait.Until(device, () => device.Run(() => API.Instance.playerData!.amount) == 100, 20), "the balance shown did not follow the claim");
        Assert.Equal(1, Claims(device));
        // The window closes by itself a second later.
        device.Step(150);
        Assert.Null(device.Find(RewardScreens.DailyWindow));

        // Opened again the same day, the claim button does nothing: the credit was once.
        Open(device);
        // Tapped directly, because Claim would insist on a new claim task and here none is
        // expected.
        device.Tap(RewardScreens.ClaimButton);
        device.Step(20);
        Assert.Equal(100, ServerBalance(device));
        Assert.Equal(1, DailyLedgerRows(server));

        // The next day, the second claim.
        server.Clock.Advance(TimeSpan.FromDays(1));
        // Open reuses a window that is still there, so the old one is closed first; the new window
        // then counts with the advanced clock.
        device.Tap(RewardScreens.CloseDaily);
        window = Open(device);
        Assert.True(device.Find(RewardScreens.ClaimButton)!.GetComponent<Button>()!.Interactable);
        Claim(device, window);
        Assert.Equal("CCN----", Marks(device));
        // The second day pays 500 on top of the first day's 100.
        Assert.Equal(600, ServerBalance(device));
        Assert.Equal(2, Claims(device));
    }

    [Fact]
    public async Task A_claim_with_the_server_down_marks_nothing_removes_the_overlay_and_can_be_made_again()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        var window = Open(device);
        // The working handler is kept so that the connection can be restored later in the test.
        var handler = device.Run(() => device.World.Services.TryGet<HttpMessageHandler>());
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new Unreachable()));

        Claim(device, window);

        Assert.Equal(DailyReward.NotClaimed, Alert(device));
        Assert.False(Busy(device));
        Assert.Equal(0, Claims(device));
        Assert.Equal("N------", Marks(device));
        // Unlike after a successful claim, the window stays and its button remains enabled, which
        // is what lets the player try again.
        Assert.NotNull(device.Find(RewardScreens.DailyWindow));
        Assert.True(device.Find(RewardScreens.ClaimButton)!.GetComponent<Button>()!.Interactable);

        // Back online, the same claim is made, and paid once.
        device.Run(() => device.World.Services.Set(handler!));
        Claim(device, window);
        Assert.Equal(100, ServerBalance(device));
        Assert.Equal(1, Claims(device));
        Assert.Equal(1, DailyLedgerRows(server));
    }

    [Fact]
    public async Task A_claim_the_server_refuses_marks_nothing_says_why_and_leaves_the_claim_open()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        // This device thinks three claims were made and cannot ask the server's count; the server has none, so it
        // refuses the fourth's 700 coins.
        device.Run(() => device.World.Preferences.SetInt(DailyReward.ClaimsKey, 3));
        var handler = device.Run(() => device.World.Services.TryGet<HttpMessageHandler>())!;
        // Only the DAILY_REWARD endpoint fails; the claim itself still reaches the server, so the
        // refusal below is the server's own answer.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new Refusing(API.DAILY_REWARD, handler)));
        var window = Open(device);
        // With no count from the server, the marks follow the device's 3: three claimed and the
        // fourth next.
        Assert.Equal("CCCN---", Marks(device));

        Claim(device, window);

        Assert.StartsWith("Your reward could not be claimed. The next daily reward is 100", Alert(device), StringComparison.Ordinal);
        Assert.False(Busy(device));
        Assert.Equal(0, ServerBalance(device));
        // The refusal leaves the device's count at 3, neither raised to 4 nor reset to the
        // server's 0.
        Assert.Equal(3, Claims(device));
        Assert.Equal("CCCN---", Marks(device));
        Assert.True(device.Find(RewardScreens.ClaimButton)!.GetComponent<Button>()!.Interactable);
        Assert.Equal(0, DailyLedgerRows(server));
    }

    [Fact]
    public async Task A_device_that_lost_its_record_shows_the_claims_the_server_counts()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        Claim(device, Open(device));
        // Lets the window close by itself, so that the next Open creates a new one and asks the
        // server again.
        device.Step(150);
        // As after a logout, which clears this device's preferences.
        device.Run(() =>
        {
            device.World.Preferences.DeleteKey(DailyReward.ClaimsKey);
            device.World.Preferences.DeleteKey(DailyReward.DayKeyPrefix + "0");
        });

        var window = Open(device);

        // The device's own record is gone, so the claimed mark can come only from the server's
        // count.
        Assert.Equal("CN-----", Marks(device));
        Assert.False(device.Find(RewardScreens.ClaimButton)!.GetComponent<Button>()!.Interactable);
        Assert.Equal(DailyReward.ComeBackTomorrow, device.Find(RewardScreens.DailyNotice)!.GetComponent<Text>()!.Content);

        server.Clock.Advance(TimeSpan.FromDays(1));
        device.Tap(RewardScreens.CloseDaily);
        window = Open(device);
        Assert.True(device.Find(RewardScreens.ClaimButton)!.GetComponent<Button>()!.Interactable);
        Claim(device, window);
        Assert.Equal("CCN----", Marks(device));
        // 100 for the first day plus 500 for the second: the lost record neither repeated day one
        // nor skipped a day.
        Assert.Equal(600, ServerBalance(device));
    }

    /// <summary>Answers one endpoint with a server error, and passes the rest on.</summary>
    private sealed class Refusing(string endpoint, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// The leading slash makes the whole last path segment match, so an endpoint whose name
        /// merely ends in the same letters is passed on.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            request.RequestUri!.AbsolutePath.EndsWith("/" + endpoint, StringComparison.Ordinal)
                ? Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable))
                : base.SendAsync(request, cancellationToken);
    }

    private sealed class Unreachable : HttpMessageHandler
    {
        /// <summary>
        /// Fails the task with HttpRequestException, the type HttpClient reports for a failed
        /// connection, so no response exists at all.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("nobody at " + request.RequestUri?.Host));
    }
}
