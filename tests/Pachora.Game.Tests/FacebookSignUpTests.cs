/*
 * Signs up through the login screen's Facebook button, with the platform login scripted by the
 * test and the token checked by the in-process server. Device brings a headless host to the point
 * where the button can be tapped; the tests then wait for the menu scene or for FacebookManager's
 * SigningUp task. Results are read on both sides: accounts in the server's database, and player
 * data, preferences, alerts and buttons on the device.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Server.Accounts;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>The Facebook sign-up of the login screen against the game server in this process, which checks the token.</summary>
public sealed class FacebookSignUpTests
{
    /// <summary>A platform login that answers with a profile given by the test, or with none (cancelled).</summary>
    private sealed class ScriptedFacebook(Func<FacebookProfile?> next) : IFacebookLogin
    {
        /// <summary>
        /// Counts the calls, so a test can tell that a tap really reached the platform login.
        /// </summary>
        public int Logins;

        public Task<FacebookProfile?> LogInAsync()
        {
            Logins++;
            // The function runs before the task is made, so one that throws makes LogInAsync
            // itself throw instead of returning a faulted task.
            return Task.FromResult(next());
        }
    }

    private static HeadlessHost Device(OnlineServer server, IFacebookLogin? facebook)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.05f });
        host.World.Services.Set(GameSettings.BuiltIn.With(nameof(API.BaseUrl), "http://pachora.invalid/").With(nameof(Menu.InitMenuScript.DailyRewardAtStart), "false"));
        host.World.Services.Set(server.NewHandler());
        if (facebook != null) host.World.Services.Set(facebook);
        host.World.Scenes.Register(LoginSplash.Name, LoginSplash.Build);
        host.World.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.LoadScene(LoginSplash.Name);
        LoginDevice.Until(host, () => LoginDevice.Shows(host, LoginSplash.GuestButton), "the login form");
        host.Tap(LoginSplash.GuestButton);
        return host;
    }

    /// <summary>
    /// The server's own provider issues the token for the given user id, so the server can verify
    /// it and tell whose it is.
    /// </summary>
    private static string Token(OnlineServer server, string userId) => server.Services.GetRequiredService<DevelopmentSignInProvider>().Issue(userId);

    /// <summary>
    /// A plain picture, 300 by 200 and so not square, encoded as PNG the way a profile picture
    /// would arrive.
    /// </summary>
    private static byte[] Photo()
    {
        var rgba = new byte[300 * 200 * 4];
        Array.Fill(rgba, (byte)180);
        return ImageCodec.EncodePng(new ImageData(300, 200, rgba));
    }

    /// <summary>
    /// Looks accounts up by Mobile, which holds the Facebook user id for these sign-ups. It returns
    /// a list so that a test can also detect a duplicate. The scope is new for each call, so the
    /// rows come from the database.
    /// </summary>
    private static List<Account> Accounts(OnlineServer server, string mobile)
    {
        using var scope = server.Services.CreateScope();
        return scope.ServiceProvider.GetRequiredService<ServerDb>().Accounts.AsNoTracking().Where(a => a.Mobile == mobile).ToList();
    }

    [Fact]
    public async Task A_verified_facebook_user_gets_an_account_with_the_name_and_picture_and_is_logged_in_on_every_device()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var profile = new FacebookProfile("fb-4711", "Ravi Kumar", Photo(), Token(server, "fb-4711"));
        var first = Device(server, new ScriptedFacebook(() => profile));

        first.Tap(LoginSplash.FacebookButton);
        LoginDevice.Until(first, () => first.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");

        var account = Assert.Single(Accounts(server, "fb-4711"));
        Assert.Equal(("fb", "Ravi Kumar"), (account.LoggedType, account.Username));
        // AvatarIndex holds the picture itself as Base64 here, and its width of Side instead of
        // 300 shows that it was resized before it was stored.
        var kept = ImageCodec.Decode(Convert.FromBase64String(account.AvatarIndex));
        Assert.Equal(Menu.ProfilePictureFile.Side, kept.Width);
        Assert.Equal(("fb-4711", "Ravi Kumar"), first.Run(() => (API.Instance.playerData!.mobile, API.Instance.playerData.username)));
        Assert.Equal(Menu.ProfilePictureFile.Side, first.Run(() => GameManager.Instance.avatarMy!.Pixels!.Width));
        // The id is also saved in the device's preferences, not just held in memory.
        Assert.Equal("fb-4711", first.Run(() => first.World.Preferences.GetString(PlayerData.MobileKey)));

        // The same Facebook user on another computer: "already registered", and that computer logs in to the same account.
        var second = Device(server, new ScriptedFacebook(() => profile with { AccessToken = Token(server, "fb-4711") }));
        second.Tap(LoginSplash.FacebookButton);
        LoginDevice.Until(second, () => second.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu on the second computer");
        // The same id on both devices, and still a single row below, show that the second sign-up
        // led to a login and not to another account.
        Assert.Equal(account.Id, second.Run(() => API.Instance.playerData!.id));
        Assert.Single(Accounts(server, "fb-4711"));
        // The devices are disposed here, before the server they talk to goes at the end of the
        // method.
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public async Task The_development_stand_in_says_facebook_is_not_available_where_the_server_gives_no_tokens()
    {
        // This server runs without Facebook:DevelopmentTokens, as a production one does.
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        using var device = Device(server, null);
        var manager = device.Run(() => device.World.FindComponent<FacebookManager>()!);

        device.Tap(LoginSplash.FacebookButton);
        LoginDevice.Until(device, () => manager.SigningUp is { IsCompleted: true }, "the sign-up");

        Assert.Equal(FacebookManager.NotAvailable, LoginDevice.AlertText(device));
        Assert.True(device.Run(() => device.Get(LoginSplash.FacebookButton).GetComponent<Button>()!.Interactable));
        // Checked in the database as well, since the alert alone would not show that no account
        // was made.
        using var scope = server.Services.CreateScope();
        Assert.False(scope.ServiceProvider.GetRequiredService<ServerDb>().Accounts.AsNoTracking().Any(a => a.LoggedType == "fb"));
    }

    [Fact]
    public async Task A_token_of_someone_else_or_a_cancelled_login_makes_no_account_and_leaves_the_buttons_usable()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        // One answer per round, in the order of the alerts expected below: a token issued for
        // another user id, a token the server did not issue, a login that throws, and a cancel.
        // Each runs only when its login is made.
        var answers = new Queue<Func<FacebookProfile?>>([
            () => new FacebookProfile("fb-1", "Intruder", null, Token(server, "fb-2")),
            () => new FacebookProfile("fb-1", "Intruder", null, "dev.forged.token"),
            () => throw new InvalidOperationException("no network"),
            () => null,
        ]);
        // The first call takes the next answer off the queue and the second runs it, so the
        // exception case throws inside the login.
        var facebook = new ScriptedFacebook(() => answers.Dequeue()());
        using var device = Device(server, facebook);
        var buttons = new[] { LoginSplash.FacebookButton, LoginSplash.SignupButton };

        // A cancel says nothing: the last case expects no alert at all.
        foreach (var expected in new[] { "Facebook sign-in could not be verified.", "Facebook sign-in could not be verified.", FacebookManager.NotAvailable, "" })
        {
            var manager = device.Run(() => device.World.FindComponent<FacebookManager>()!);
            // Gives the alert of the round before time to go; otherwise the cancel case, which
            // expects no text, would read the old one.
            device.StepSeconds(3f);
            device.Tap(LoginSplash.FacebookButton);
            LoginDevice.Until(device, () => manager.SigningUp is { IsCompleted: true }, "the sign-up");
            Assert.Equal(expected, LoginDevice.AlertText(device));
            // The buttons must be usable again after each outcome, since the next round taps one
            // of them.
            Assert.All(buttons, b => Assert.True(device.Run(() => device.Get(b).GetComponent<Button>()!.Interactable), b));
            Assert.Equal(LoginSplash.Name, device.Run(() => device.World.Scenes.ActiveSceneName));
            Assert.False(device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true));
        }
        // All four answers were used, so no round passed merely because its tap did nothing.
        Assert.Equal(4, facebook.Logins);
        Assert.Empty(Accounts(server, "fb-1"));
        // No id was saved, so the device keeps no trace of a login that failed.
        Assert.False(device.Run(() => device.World.Preferences.HasKey(PlayerData.MobileKey)));
    }
}
