/*
 * Runs the menu's account actions on a headless device against a game server in the same process,
 * and compares what the player sees with what the server has stored. A test starts a server, makes
 * a device with Device, taps a button and, where the action is a task, waits for the one
 * InitMenuScript keeps for it. Device state is read inside host.Run and server rows through Db. A
 * lost connection is played by putting ServerDown in place of the device's HttpMessageHandler, and
 * the passing of time on the server by advancing its clock. The table choice needs no server and
 * uses MenuDevice.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Game.Tests;

/// <summary>The menu's actions on a headless device against the game server in this process.</summary>
public sealed class MenuActionsTests
{
    /// <summary>
    /// Makes a logged-in device that shows the menu. The daily check at the start is off unless
    /// asked for, so that its window does not come up in tests of other actions.
    /// </summary>
    private static HeadlessHost Device(OnlineServer server, string name, int seed, bool dailyAtStart = false)
    {
        var host = server.NewDevice(name, seed, menu: true, dailyAtStart: dailyAtStart);
        host.Run(() =>
        {
            // Logout loads this scene. A single node is enough, since the tests look only at the
            // name of the active scene.
            host.World.Scenes.Register(SceneNames.LoginSplash, w => w.CreateNode("LoginScreenStandIn"));
            // Busy reads this handler and answers false when there is none, so without it the
            // checks that no overlay stays would prove nothing.
            host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay;
        });
        return host;
    }

    private static InitMenuScript Menu(HeadlessHost host) => host.Run(() => host.World.FindComponent<InitMenuScript>()!);

    /// <summary>
    /// Gives an empty string while no alert object or text exists, so a missing alert fails as a
    /// plain text difference and not as a null error.
    /// </summary>
    private static string Alert(HeadlessHost host) => host.Run(() => AlertObject.SharedInstance?._AlertText?.Content ?? "");

    private static bool Busy(HeadlessHost host) => host.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true);

    /// <summary>
    /// Takes a function and not a task because the menu may set its property some frames later;
    /// null counts as not ended yet. A faulted task counts as completed, so callers must check the
    /// outcome themselves. A finished task from an earlier press passes too, so the new press must
    /// have replaced it by then.
    /// </summary>
    private static void Wait(HeadlessHost host, Func<Task?> task, string what) =>
        Assert.True(FrameLoopWait.Until(host, () => task() is { IsCompleted: true }, 20), what + " did not end");

    /// <summary>
    /// Each query gets its own scope and so a fresh context, which reads the current rows. The
    /// scope is disposed on return, so the query must give back a finished value and not an unread
    /// IQueryable.
    /// </summary>
    private static T Db<T>(OnlineServer server, Func<ServerDb, T> query)
    {
        using var scope = server.Services.CreateScope();
        return query(scope.ServiceProvider.GetRequiredService<ServerDb>());
    }

    private static string Id(HeadlessHost host) => host.Run(() => API.Instance.playerData!.id);

    /// <summary>
    /// Reads the balance from the server's account row, as opposed to playerData.amount, which is
    /// the device's own copy. First throws if the account does not exist.
    /// </summary>
    private static int ServerBalance(OnlineServer server, HeadlessHost host)
    {
        var id = Id(host);
        return Db(server, d => d.Accounts.AsNoTracking().First(a => a.Id == id).Balance);
    }

    /// <summary>
    /// Counts ledger rows and not coins, so a video credited twice would show as two rows.
    /// </summary>
    private static int AdRows(OnlineServer server, HeadlessHost host)
    {
        var id = Id(host);
        return Db(server, d => d.Ledger.AsNoTracking().Count(e => e.AccountId == id && e.Kind == LedgerKinds.AdReward));
    }

    /// <summary>
    /// Starts the menu again on the same device, keeping its login and preferences. The overlay
    /// handler is created after the step, when the new menu scene is in place.
    /// </summary>
    private static void Reopen(HeadlessHost host)
    {
        host.LoadScene(SceneNames.MenuScene);
        host.Step();
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
    }

    [Fact]
    public async Task The_daily_reward_pops_up_at_start_only_while_the_server_counts_a_claim_due_today()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        // The one test that turns the check at the start on.
        var device = Device(server, "Asha", 1, dailyAtStart: true);
        bool Shown() => device.Find(RewardScreens.DailyWindow) != null;

        // Menu is called inside the function because Reopen builds a new InitMenuScript; an
        // instance kept from before would still hold its old, finished check.
        Wait(device, () => Menu(device).DailyCheck, "the daily check");
        Assert.True(Shown());

        // Claimed today on any device: the next start shows nothing.
        var id = Id(device);
        // The claim is sent straight to the API and not through the window, as one from another
        // device would be. The window can then stay away only because of the server's answer.
        var claim = FrameLoopWait.Run(device, () => API.Instance.CommunicateWithAPI(
            new Dictionary<string, object> { ["user_id"] = id, ["transaction_type"] = 1, ["credit"] = 100, ["debit"] = 0 }, API.ADD_BALANCE));
        Assert.Contains("true", claim);
        Reopen(device);
        Wait(device, () => Menu(device).DailyCheck, "the daily check");
        Assert.False(Shown());

        // The next UTC day the second claim is due, whatever this device remembers.
        device.Run(() => device.World.Preferences.SetInt(Wallet.DailyReward.ClaimsKey, 7));
        // The device has just been told of 7 claims while the server has seen one. The window must
        // still come up after the server's day changes, so the server's count decides.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Reopen(device);
        Wait(device, () => Menu(device).DailyCheck, "the daily check");
        Assert.True(Shown());

        // No answer from the server: nothing pops up and no overlay stays.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new ServerDown()));
        Reopen(device);
        // Without an answer the check must still end; if it hung, this wait would fail after its
        // limit.
        Wait(device, () => Menu(device).DailyCheck, "the daily check");
        Assert.False(Shown());
        Assert.False(Busy(device));
    }

    [Fact]
    public async Task A_rewarded_video_watched_to_its_end_is_credited_once_by_the_server_and_a_skipped_one_gives_nothing()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, "Asha", 2);
        var menu = Menu(device);
        bool Playing() => device.Find(ProfileScreens.AdScreen) != null;

        // Skipped: the screen closes, the server credits nothing.
        device.Tap(ProfileScreens.VideoButton);
        Assert.True(FrameLoopWait.Until(device, Playing, 20), "the video never started");
        // Skipping ends the same Rewarding task as watching does, so the alert and the ledger tell
        // the two apart.
        device.Tap(ProfileScreens.SkipAd);
        Wait(device, () => menu.Rewarding, "the video");
        Assert.Equal(InitMenuScript.VideoSkipped, Alert(device));
        Assert.Equal(0, AdRows(server, device));

        // Watched to its end: the server's clock passes the video's length too.
        device.Tap(ProfileScreens.VideoButton);
        Assert.True(FrameLoopWait.Until(device, Playing, 20), "the video never started");
        // Two seconds in, the video must still be on, which shows that it does not close by itself
        // straight after the start.
        device.StepSeconds(2f);
        Assert.True(Playing());
        // Frames stepped on the device do not move the server's clock, so it is advanced by hand
        // before the video ends and the claim is sent.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Wait(device, () => menu.Rewarding, "the video");
        Assert.False(Playing());
        Assert.Equal("+250 coins for the video!", Alert(device));
        // One credit of 250 is checked in three places: the server's balance, the device's copy
        // and the ledger.
        Assert.Equal(250, ServerBalance(server, device));
        Assert.Equal(250, device.Run(() => API.Instance.playerData!.amount));
        Assert.Equal(1, AdRows(server, device));
        Assert.False(Busy(device));

        // Once the day's videos are used up, no video starts and the menu says when they come back.
        for (var i = 1; i < 5; i++)
        {
            // The loop starts at 1 because one video is already credited. Four more make five,
            // hence the balance of 5 times 250, or 1250.
            device.Tap(ProfileScreens.VideoButton);
            Assert.True(FrameLoopWait.Until(device, Playing, 20), "the video never started");
            server.Clock.Advance(TimeSpan.FromSeconds(10));
            Wait(device, () => menu.Rewarding, "the video");
        }
        Assert.Equal(5 * 250, ServerBalance(server, device));
        // After five credited videos the refusal comes before any playing: the task ends with no
        // ad screen, and the ledger stays at five rows.
        device.Tap(ProfileScreens.VideoButton);
        Wait(device, () => menu.Rewarding, "the refused ticket");
        Assert.False(Playing());
        Assert.Equal(InitMenuScript.NoMoreVideos, Alert(device));
        Assert.Equal(5, AdRows(server, device));
    }

    [Fact]
    public async Task A_video_whose_claim_got_no_answer_is_claimed_at_the_next_press_without_another_video()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, "Asha", 3);
        var menu = Menu(device);
        // Kept so that the connection can be restored later in the test.
        var real = device.Run(() => device.World.Services.TryGet<HttpMessageHandler>()!);

        device.Tap(ProfileScreens.VideoButton);
        Assert.True(FrameLoopWait.Until(device, () => device.Find(ProfileScreens.AdScreen) != null, 20), "the video never started");
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        // The server goes away while the video plays.
        var down = new ServerDown();
        // Swapped only after the video has started, so starting it succeeds and the claim at its
        // end is what fails.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(down));
        Wait(device, () => menu.Rewarding, "the video");
        Assert.Equal(InitMenuScript.RewardNotCredited, Alert(device));
        // One try of the claim; the menu's own polls may ask for other things meanwhile.
        Assert.Single(down.Paths, p => p.EndsWith("/" + API.AD_CLAIM, StringComparison.Ordinal));
        Assert.Equal(0, ServerBalance(server, device));
        Assert.False(Busy(device));

        device.Run(() => device.World.Services.Set(real));
        device.Tap(ProfileScreens.VideoButton);
        // Looked for right after the press: the unanswered claim is sent again, and no new video
        // opens.
        Assert.Null(device.Find(ProfileScreens.AdScreen));
        Wait(device, () => menu.Rewarding, "the claim");
        // The first claim never reached the server, so the second is the only credit: 250 coins
        // and one row.
        Assert.Equal(250, ServerBalance(server, device));
        Assert.Equal(1, AdRows(server, device));
    }

    [Fact]
    public async Task Logout_forgets_the_player_only_once_the_server_ended_the_session()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, "Asha", 4);
        var menu = Menu(device);
        // The token, the number and the secret are read before the logout, which wipes them from
        // the device; they are needed below to try the old session and the old login.
        var token = device.Run(() => API.Instance.playerData!.token);
        var mobile = device.Run(() => API.Instance.playerData!.mobile);
        var secret = device.Run(() => DeviceSecret.For(device.World));
        var real = device.Run(() => device.World.Services.TryGet<HttpMessageHandler>()!);

        // The server cannot be reached: nothing is forgotten.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new ServerDown()));
        device.Tap(ProfileScreens.LogoutButton);
        Wait(device, () => menu.LoggingOut, "the logout");
        Assert.Equal(InitMenuScript.LogoutFailed, Alert(device));
        // A failed logout must leave the player able to carry on: same scene, stored number and
        // token unchanged, and no overlay.
        Assert.Equal(SceneNames.MenuScene, device.Run(() => device.World.Scenes.ActiveSceneName));
        Assert.True(device.Run(() => device.World.Preferences.HasKey(PlayerData.MobileKey)));
        Assert.Equal(token, device.Run(() => API.Instance.playerData!.token));
        Assert.False(Busy(device));

        device.Run(() => device.World.Services.Set(real));
        device.Tap(ProfileScreens.LogoutButton);
        // Success is recognised by the change of scene, since the menu goes away with its own
        // scene.
        Assert.True(FrameLoopWait.Until(device, () => device.Run(() => device.World.Scenes.ActiveSceneName) == SceneNames.LoginSplash, 20), "the login screen never came");
        // No preference at all may remain. This is checked before DeviceSecret.For is called again
        // below, as that call makes a new secret.
        Assert.Empty(device.Run(() => device.World.Preferences.Keys.ToList()));
        Assert.Equal("", device.Run(() => API.Instance.playerData!.token));
        Assert.Null(device.Run(() => GameManager.Instance.avatarMy));
        // The old session is over on the server.
        using var client = new HttpClient(real, disposeHandler: false) { BaseAddress = new Uri("http://pachora.invalid/") };
        using var request = new HttpRequestMessage(HttpMethod.Post, "getUserBalance") { Content = new StringContent("{\"user_id\":\"x\"}", System.Text.Encoding.UTF8, "application/json") };
        // The bare token need not have the form of a standard authorization value, so it is added
        // without being parsed.
        request.Headers.TryAddWithoutValidation("authorization", token);
        // Waited for on the device's frame loop: the test's thread must stay the loop's, which the server's disposal steps.
        using var reply = FrameLoopWait.Run(device, () => client.SendAsync(request, TestContext.Current.CancellationToken));
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        // The installation's old secret opens the account no more, and the next login gets a new one.
        var again = FrameLoopWait.Run(device, () => API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["mobile"] = mobile, ["deviceSecret"] = secret }, API.LOGIN));
        // The number belongs to an existing account, yet with the old secret the answer is the one
        // for an unregistered player.
        Assert.Contains("Not Registered", again);
        Assert.NotEqual(secret, device.Run(() => DeviceSecret.For(device.World)));
    }

    [Fact]
    public async Task Share_copies_the_invitation_and_says_so_and_the_store_page_opens_in_the_browser()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, "Asha", 5);

        device.Tap(ProfileScreens.ShareButton);
        Assert.Equal(InitMenuScript.ShareText, device.Clipboard.Text);
        // The invitation must carry the store address, or the receiver could not find the game.
        Assert.Contains(StaticStrings.gameURL, device.Clipboard.Text);
        Assert.Equal(InitMenuScript.ShareCopied, Alert(device));

        device.Tap(ProfileScreens.StoreButton);
        Assert.Equal([device.Run(() => StaticStrings.gameURL)], device.Urls.Opened);
    }

    /// <summary>
    /// Only absolute http and https addresses may reach the browser. The market and javascript rows
    /// parse as addresses but have another scheme; the last row is no absolute address at all.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/pachora", true)]
    [InlineData("http://store.example/pachora", true)]
    [InlineData("market://details?id=com.example", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    public async Task The_store_page_opens_only_as_a_web_address(string url, bool opens)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, "Asha", 8);
        // Replaces the address in this device's settings, which is where StaticStrings.gameURL
        // gets its value.
        device.Run(() => device.World.Services.Set(GameSettings.Current.With(nameof(StaticStrings.gameURL), url)));

        device.Tap(ProfileScreens.StoreButton);

        // The browser receives the parsed address, so the expected text is put through Uri too. A
        // refused address opens nothing and raises the alert instead.
        Assert.Equal(opens ? [new Uri(url).AbsoluteUri] : Array.Empty<string>(), device.Urls.Opened);
        if (!opens) Assert.Equal(InitMenuScript.StoreNotOpened, Alert(device));
    }

    [Fact]
    public async Task The_name_change_keeps_the_name_the_server_took_and_no_text_credits_coins()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, "Asha", 6);
        var menu = Menu(device);
        var id = Id(device);
        // Three views of the name are compared: the server's row, the menu's label and the notice
        // in the window, which reads as empty when there is none.
        string Stored() => Db(server, d => d.Accounts.AsNoTracking().First(a => a.Id == id).Username);
        string Shown() => device.Get(MenuScene.PlayerName).GetComponent<Text>()!.Content;
        string Notice() => device.Find(ProfileScreens.NameNotice)?.GetComponent<Text>()!.Content ?? "";
        // Counts the rows of all accounts, so a credit to anybody would show.
        var ledger = Db(server, d => d.Ledger.AsNoTracking().Count());
        void Rename(string text)
        {
            // The window stays open after a refused name and closes after an accepted one, so it
            // is opened only when it is not there.
            if (device.Find(ProfileScreens.ChangeNameWindow) == null) device.Tap(ProfileScreens.ChangeNameButton);
            device.Tap(ProfileScreens.NewNameField);
            // Typed text is added to what the field holds, so the old text is cleared first. The
            // tap before it gives the field the focus that typing needs.
            device.Run(() => device.Get(ProfileScreens.NewNameField).GetComponent<InputField>()!.Content = "");
            device.Type(text);
            device.Tap(ProfileScreens.SaveName);
            Wait(device, () => menu.Renaming, "the name change");
        }

        // Blanks alone count as no name: the notice asks for one and the server keeps "Asha".
        Rename("   ");
        Assert.Equal(InitMenuScript.NameMissing, Notice());
        Assert.Equal("Asha", Stored());

        // The cheat text is only a name: it changes the name and no balance anywhere.
        Rename(device.Run(() => StaticStrings.addCoinsHackString));
        Assert.Equal(device.Run(() => StaticStrings.addCoinsHackString), Stored());
        Assert.Equal(0, ServerBalance(server, device));
        Assert.Equal(0, device.Run(() => API.Instance.playerData!.amount));
        Assert.Equal(ledger, Db(server, d => d.Ledger.AsNoTracking().Count()));
        // An accepted name closes the window, which the next Rename relies on when it opens it
        // again.
        Assert.Null(device.Find(ProfileScreens.ChangeNameWindow));

        Rename("Asha Rani");
        Assert.Equal("Asha Rani", Stored());
        Assert.Equal("Asha Rani", Shown());
        // The new name must also reach GameManager, from which games take the player's name.
        Assert.Equal("Asha Rani", device.Run(() => GameManager.Instance.nameMy));

        // Without the server, the name stays as the server has it.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new ServerDown()));
        Rename("Nobody");
        Assert.Equal(EditProfileController.SaveFailed, Notice());
        Assert.Equal("Asha Rani", Shown());
        // The window stays open after a failed save, so the player can try again.
        Assert.NotNull(device.Find(ProfileScreens.ChangeNameWindow));
        Assert.False(Busy(device));
    }

    [Fact]
    public async Task Escape_closes_the_account_windows_and_ends_a_video_unpaid_before_it_closes_the_menu()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, "Asha", 7);
        var menu = Menu(device);

        // Each window is opened by its button, closed by escape and then looked for again.
        foreach (var (button, window) in new[] { (ProfileScreens.EditProfileButton, ProfileScreens.EditProfileWindow), (ProfileScreens.ChangeNameButton, ProfileScreens.ChangeNameWindow) })
        {
            device.Tap(button);
            device.Step();
            Assert.NotNull(device.Find(window));
            // A focused field takes the first escape (it only leaves the field); the next closes the window.
            var focused = device.Run(() => device.World.Input.Focused) != null;
            device.Press(Key.Escape);
            device.Step();
            if (focused)
            {
                Assert.NotNull(device.Find(window));
                device.Press(Key.Escape);
                device.Step();
            }
            Assert.Null(device.Find(window));
            // The window uses up the key; had it gone on to the menu as well, the quit panel would
            // be open.
            Assert.Null(device.Find(LoginSplash.QuitPanel));
        }

        device.Tap(ProfileScreens.VideoButton);
        Assert.True(FrameLoopWait.Until(device, () => device.Find(ProfileScreens.AdScreen) != null, 20), "the video never started");
        // Escape during a video counts as a skip, with the same alert and no ledger row.
        device.Press(Key.Escape);
        Wait(device, () => menu.Rewarding, "the video");
        Assert.Null(device.Find(ProfileScreens.AdScreen));
        Assert.Equal(InitMenuScript.VideoSkipped, Alert(device));
        Assert.Equal(0, AdRows(server, device));
        // Nothing of the menu's own was closed meanwhile.
        Assert.NotNull(device.Find(MenuScene.PlayOnline));
        Assert.Null(device.Find(LoginSplash.QuitPanel));
    }

    [Fact]
    public void The_table_choice_switches_the_screens_and_takes_only_a_number()
    {
        // These actions only change local state, so no server is started.
        using var host = MenuDevice.AtTheMenu();
        var (menu, gm) = host.Run(() => (host.World.FindComponent<InitMenuScript>()!, GameManager.Instance));
        var label = host.Run(() =>
        {
            var tables = host.World.CreateNode("Tables");
            // The menu is handed the canvas, but not the label made below, which it has to find by
            // its name. The canvas starts hidden so that its appearance can be seen.
            menu.tablesCanvas = tables;
            tables.SetActive(false);
            return host.World.CreateNode("TextTableNumber").AddComponent<Text>();
        });

        host.Run(() =>
        {
            gm.offlineMode = true;
            gm.inviteFriendActivated = true;
            menu.showSelectTableScene(false);
        });
        Assert.False(gm.inviteFriendActivated);
        // Find passes over hidden nodes: Panel is null here and is found again once the player
        // goes back.
        Assert.Null(host.Find("Panel"));
        Assert.NotNull(host.Find("Tables"));

        // Traced in order: "7" sets 7, "seven" and the empty text leave it at 7, and "12" replaces
        // it.
        foreach (var (text, table) in new[] { ("7", 7), ("seven", 7), ("", 7), ("12", 12) })
        {
            host.Run(() =>
            {
                label.Content = text;
                menu.setTableNumber();
            });
            Assert.Equal(table, gm.tableNumber);
        }
        host.Run(() => menu.startQuickGameTableNumer(3, 500));
        Assert.Equal((3, 500), (gm.tableNumber, gm.payoutCoins));

        // Going back swaps the two screens again and clears offlineMode, so a later game does not
        // inherit it.
        host.Run(menu.backToMenuFromTableSelect);
        Assert.False(gm.offlineMode);
        Assert.NotNull(host.Find("Panel"));
        Assert.Null(host.Find("Tables"));
    }
}
