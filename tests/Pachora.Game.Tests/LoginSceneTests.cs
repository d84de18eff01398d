/*
 * Plays the login scene end to end: headless devices are tapped and typed into while a real game
 * server process answers over loopback. Each test has its own server, data folder and secret
 * store, and devices opened in one test through Device() share them, so a second device is the
 * same installation started again. Server answers come in real time, so their outcomes are awaited
 * with Until, while what the form decides by itself is asserted right after the tap. After
 * awaiting the server, a test may be on another thread and binds the world to it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using static Pachora.Game.Tests.LoginDevice;

namespace Pachora.Game.Tests;

/// <summary>The login scene, tapped and typed into as a player does, against the real game server on loopback.</summary>
public sealed class LoginSceneTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server as its AppUrl setting and compared with the address the update panel
    /// opens, so both ends must use this one constant.
    /// </summary>
    private const string DownloadPage = "https://downloads.pachora.test/latest";

    private readonly GameServerProcess server = new("--Game:AppUrl", DownloadPage);
    /// <summary>
    /// The random name keeps tests apart. Within a test the folder and the secret store outlive a
    /// single device, which is what lets a restarted one find its account.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pachora-device-" + Guid.NewGuid().ToString("N"));
    private readonly MemorySecureStorage secrets = new();
    private readonly List<HeadlessHost> hosts = [];

    public ValueTask InitializeAsync() => server.InitializeAsync();

    public async ValueTask DisposeAsync()
    {
        // Devices are closed before the server they talk to and before their folder is deleted. A
        // device that a test has already disposed is still in the list, so its Dispose runs twice.
        foreach (var h in hosts) h.Dispose();
        await server.DisposeAsync();
        try
        {
            // A folder that does not exist is accepted; other failures to delete still surface.
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void A_new_guest_signs_up_and_is_logged_in_by_itself_at_every_later_start()
    {
        var first = Device();
        Until(first, () => Shows(first, LoginSplash.LoginScreen), "the login form");
        Assert.False(Shows(first, LoginSplash.ConnectingNotice));
        Assert.False(first.Run(() => first.World.Preferences.HasKey(PlayerData.MobileKey)));

        first.Tap(LoginSplash.GuestButton);
        Assert.False(Shows(first, LoginSplash.LoginScreen));
        first.Tap(LoginSplash.SignupButton);
        Assert.True(Shows(first, LoginSplash.NameWarning), "an empty name shows the panel's warning");
        // The warning has to be gone after 2.1 seconds, and the refused empty name must have left
        // no player behind.
        first.StepSeconds(2.1f);
        Assert.False(Shows(first, LoginSplash.NameWarning));
        Assert.Null(first.Run(() => API.Instance.playerData));

        TypeInto(first, LoginSplash.NameField, "Meera");
        first.Tap(LoginSplash.SignupButton);
        Until(first, () => first.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");
        var device = first.Run(() => first.World.Services.Get<IDeviceInfo>().DeviceId);
        var player = first.Run(() => API.Instance.playerData!);
        // A guest has no phone number: the device id stands in the mobile field, and the same id
        // is stored under MobileKey for the automatic login at the next start.
        Assert.Equal(("Meera", device), (player.username, player.mobile));
        Assert.NotEmpty(player.token);
        Assert.Equal(device, first.Run(() => first.World.Preferences.GetString(PlayerData.MobileKey)));
        Assert.Equal("Meera", first.Get(MenuScene.PlayerName).GetComponent<Text>()!.Content);
        var secret = secrets.Get(DeviceSecret.Key);
        // 64 lowercase hex digits, which is 32 bytes. The secret belongs in the secret store only,
        // so the preferences file is searched for it below.
        Assert.Matches("^[0-9a-f]{64}$", secret);
        first.Dispose();
        Assert.DoesNotContain(secret!, File.ReadAllText(Path.Combine(folder, World.PreferencesFileName)));

        var again = Device();
        var formShown = false;
        // The condition runs again and again while frames are stepped, and |= keeps a sighting: a
        // form that flashed up before the menu would still fail the test.
        Until(again, () =>
        {
            formShown |= Shows(again, LoginSplash.LoginScreen);
            return again.World.Scenes.ActiveSceneName == MenuScene.Name;
        }, "the automatic login");
        Assert.False(formShown, "a returning device goes straight to the menu");
        Assert.Equal(player.id, again.Run(() => API.Instance.playerData!.id));

        // The account key forgotten but the device the same: signing up again finds the account it already has.
        again.Run(() => again.World.Preferences.DeleteKey(PlayerData.MobileKey));
        again.LoadScene(LoginSplash.Name);
        Until(again, () => Shows(again, LoginSplash.LoginScreen), "the login form");
        again.Tap(LoginSplash.GuestButton);
        TypeInto(again, LoginSplash.NameField, "Someone Else");
        again.Tap(LoginSplash.SignupButton);
        Until(again, () => again.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");
        // The id and the name are both the first sign-up's: "Someone Else" neither makes a new
        // account nor renames the old one.
        Assert.Equal((player.id, "Meera"), again.Run(() => (API.Instance.playerData!.id, API.Instance.playerData.username)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_login_form_signs_in_pays_the_welcome_coins_once_and_remembers_only_when_asked(bool remember)
    {
        await server.AddPhoneUserAsync("9876500001", "Ravi", "secret pass 1");
        var host = Device();
        Until(host, () => Shows(host, LoginSplash.LoginScreen), "the login form");
        Assert.Equal(Login.NewTitle, host.World.FindComponent<Login>()!.Title!.Content);
        TypeInto(host, LoginSplash.PhoneField, "9876500001");
        // Tab has to carry the focus from the phone field to the password field, as the text typed
        // next goes there without a tap.
        host.Press(Key.Tab);
        host.Type("secret pass 1");
        if (remember) host.Tap(LoginSplash.RememberToggle);
        host.Tap(LoginSplash.LoginButton);
        Until(host, () => host.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");

        var player = host.Run(() => API.Instance.playerData!);
        // The player types ten digits, but the account carries the number with +91 in front.
        // MobileKey stores the long form, while the remembered id further down stays as typed.
        Assert.Equal(("Ravi", "+919876500001"), (player.username, player.mobile));
        Assert.Equal("+919876500001", host.Run(() => host.World.Preferences.GetString(PlayerData.MobileKey)));
        // The menu can be up before the balance has arrived, so the coins are waited for, not
        // asserted at once.
        Until(host, () => host.Get(MenuScene.Balance).GetComponent<Text>()!.Content == "20000", "the balance poll to show the welcome coins");
        Assert.Equal(remember ? "9876500001" : "", host.Run(() => host.World.Preferences.GetString(Login.RememberIdKey)));
        // The password goes to the secret store, and only if the toggle was tapped; otherwise
        // there is no entry at all. The id is no secret and lives in the preferences.
        Assert.Equal(remember ? "secret pass 1" : null, secrets.Get(Login.RememberPasswordKey));
        host.Step();
        Assert.DoesNotContain("secret pass 1", File.ReadAllText(Path.Combine(folder, World.PreferencesFileName)));
        // Neither the password nor the session token may show up in any log message.
        Assert.DoesNotContain(host.World.Log.Entries, e => e.Message.Contains("secret pass 1", StringComparison.Ordinal) || e.Message.Contains(player.token, StringComparison.Ordinal));

        // Back at the form (the account key gone): it fills itself only with what was remembered.
        host.Run(() => host.World.Preferences.DeleteKey(PlayerData.MobileKey));
        host.LoadScene(LoginSplash.Name);
        Until(host, () => Shows(host, LoginSplash.LoginScreen), "the login form");
        var login = host.World.FindComponent<Login>()!;
        // The toggle comes back with the fields: on with both filled in, or off with both empty.
        Assert.Equal(remember ? ("9876500001", "secret pass 1", true) : ("", "", false), (login.MobileText!.Content, login.PasswordText!.Content, login.RememberMe!.IsOn));
        // Only a player the form remembers is welcomed back.
        Assert.Equal(remember ? Login.ReturningTitle : Login.NewTitle, login.Title!.Content);
    }

    /// <summary>
    /// The first row has the right password and is refused only because the account is in use
    /// elsewhere. A wrong password and an unknown number give the same alert, so the form does not
    /// tell them apart. An empty field is answered with FillFields whichever of the two it is.
    /// </summary>
    [Theory]
    [InlineData("9876500002", "right password", Login.AlreadyLoggedIn)]
    [InlineData("9876500002", "wrong password", Authentication.NotRegistered)]
    [InlineData("9000000000", "right password", Authentication.NotRegistered)]
    [InlineData("9876500002", "", Login.FillFields)]
    [InlineData("", "right password", Login.FillFields)]
    public async Task A_refused_login_stays_on_the_form_with_its_alert(string phone, string password, string alert)
    {
        await server.AddPhoneUserAsync("9876500002", "Kiran", "right password");
        // Logged in elsewhere a moment ago.
        using var http = new HttpClient();
        // Logs in directly over HTTP, without a device, so that the server already holds a session
        // for the account when the form is used.
        var elsewhere = await http.PostAsync(server.Address + "login",
            new StringContent("{\"mobile\":\"9876500002\",\"password\":\"right password\"}", System.Text.Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);
        // The reply carries "true" as a quoted string. Without this check, a failed first login
        // would make the AlreadyLoggedIn row fail for a misleading reason.
        Assert.Contains("\"true\"", await elsewhere.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);

        var host = Device();
        Until(host, () => Shows(host, LoginSplash.LoginScreen), "the login form");
        // An empty value means that the field is not touched at all.
        if (phone.Length > 0) TypeInto(host, LoginSplash.PhoneField, phone);
        if (password.Length > 0) TypeInto(host, LoginSplash.PasswordField, password);
        host.Tap(LoginSplash.LoginButton);
        Until(host, () => AlertText(host) == alert, $"the alert \"{alert}\"");

        Assert.Equal(LoginSplash.Name, host.World.Scenes.ActiveSceneName);
        Assert.True(Shows(host, LoginSplash.LoginScreen));
        // A refusal must leave neither a player nor an account key, or the next start would try
        // the automatic login instead of showing the form.
        Assert.Null(host.Run(() => API.Instance.playerData));
        Assert.False(host.Run(() => host.World.Preferences.HasKey(PlayerData.MobileKey)));
    }

    [Fact]
    public void A_one_time_code_signs_in_a_ten_digit_number_and_a_wrong_entry_says_why()
    {
        var host = Device();
        Until(host, () => Shows(host, LoginSplash.LoginScreen), "the login form");
        // The number alone: a code needs no password.
        TypeInto(host, LoginSplash.PhoneField, "987650000");
        // Nine digits so far. The alert is checked straight after the tap, with no waiting,
        // because the length is judged on the device.
        host.Tap(LoginSplash.CodeLoginButton);
        Assert.Equal(Login.TenDigits, AlertText(host));
        Assert.False(Shows(host, LoginSplash.CodePanel));

        // Tapping the field again keeps its text, so the added 3 completes 9876500003.
        host.Tap(LoginSplash.PhoneField);
        host.Type("3");
        host.Tap(LoginSplash.CodeLoginButton);
        Until(host, () => Shows(host, LoginSplash.CodePanel), "the code panel");
        Assert.False(host.Run(() => LoaderPanelHandler.sharedInstance!.IsLoaderEnabled));
        var code = server.LastCode("+919876500003");
        // The first five of six digits are refused on the device. The rest is typed into the same
        // field afterwards, and the two slices together make the whole code.
        TypeInto(host, LoginSplash.CodeField, code[..5]);
        host.Tap(LoginSplash.CodeSignInButton);
        Assert.Equal(Login.InvalidCode, AlertText(host));

        TypeInto(host, LoginSplash.CodeField, code[5..]);
        host.Tap(LoginSplash.CodeSignInButton);
        Until(host, () => host.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");
        Assert.Equal("+919876500003", host.Run(() => API.Instance.playerData!.mobile));
        // A one-time code is as good as a password while it lasts, so it must stay out of the log
        // too.
        Assert.DoesNotContain(host.World.Log.Entries, e => e.Message.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_password_reset_needs_the_texted_code_and_then_the_new_password_logs_in()
    {
        await server.AddPhoneUserAsync("9876500004", "Dev", "old password 1");
        var host = Device();
        Until(host, () => Shows(host, LoginSplash.LoginScreen), "the login form");
        // The player had this device remember the old password.
        host.Run(() => host.World.Preferences.SetString(Login.RememberIdKey, "9876500004"));
        // The id in the preferences and the password in the secret store together are what the
        // form remembers. They are set here directly, so that the reset has an old password to
        // replace.
        secrets.Set(Login.RememberPasswordKey, "old password 1");
        host.Tap(LoginSplash.ForgotButton);
        Assert.True(Shows(host, LoginSplash.ResetScreen));
        TypeInto(host, LoginSplash.ResetPhoneField, "9876500004");
        host.Tap(LoginSplash.SendCodeButton);
        Until(host, () => AlertText(host) == "Code sent", "the code to be sent");
        var code = server.LastCode("+919876500004");

        TypeInto(host, LoginSplash.ResetCodeField, code[..5]);
        TypeInto(host, LoginSplash.NewPasswordField, "new password 2");
        host.Tap(LoginSplash.ResetButton);
        // The code is one digit short, so the answer is immediate and no request leaves the
        // device; the overlay must not be left on either.
        Assert.Equal(Login.InvalidCode, AlertText(host));
        Assert.False(host.Run(() => LoaderPanelHandler.sharedInstance!.IsLoaderEnabled));
        // An alert's hide comes two seconds after it even when a later alert has taken its place: the earlier ones are
        // waited out before each request, or the server's answer could be hidden in the frame it is shown.
        void AlertsOver() => host.StepSeconds(AlertObject.ShowSeconds + 0.1f);
        AlertsOver();

        // A code of the right length that is wrong: the server's own reason, and the panel stays.
        TypeInto(host, LoginSplash.ResetCodeField, code[5] == '0' ? "1" : "0");
        // The field now holds the five right digits and a sixth that differs from the real one:
        // for 123450 it is 123451, for 123457 it is 123450. The length passes, so the server has
        // to judge it.
        host.Tap(LoginSplash.ResetButton);
        Until(host, () => AlertText(host) == "That code is not right, or it was used already. Ask for a new one.", "the refusal, said for a player");
        Assert.True(Shows(host, LoginSplash.ResetScreen));
        AlertsOver();

        // A new password the server refuses for its characters: no reset, though the reply does not say "failed".
        host.Tap(LoginSplash.NewPasswordField);
        // Selects the old text so that the typing replaces it instead of adding to it.
        host.Press(Key.SelectAll);
        // U+202E is the right-to-left override, an invisible Unicode format character.
        host.Type("new\u202Epassword 2");
        host.Tap(LoginSplash.ResetButton);
        Until(host, () => AlertText(host) == "The password: control or format characters are not allowed.", "the refusal of the password");
        Assert.True(Shows(host, LoginSplash.ResetScreen));
        host.Tap(LoginSplash.NewPasswordField);
        host.Press(Key.SelectAll);
        host.Type("new password 2");

        host.Tap(LoginSplash.SendCodeButton);
        // Waits for both: a code different from the first, which shows that the server has issued
        // a new one, and the overlay gone, which shows that the request is over and the form takes
        // taps again.
        Until(host, () => server.LastCode("+919876500004") != code && !host.World.FindComponent<LoaderPanelHandler>()!.IsLoaderEnabled, "a second code");
        AlertsOver();
        var second = server.LastCode("+919876500004");
        host.Tap(LoginSplash.ResetCodeField);
        // Six presses clear the six-digit wrong code left from the earlier attempt.
        for (var i = 0; i < 6; i++) host.Press(Key.Backspace);
        host.Type(second);
        host.Tap(LoginSplash.ResetButton);
        Until(host, () => Shows(host, LoginSplash.LoginScreen), "the login form after the reset");
        Assert.Equal("Password updated", AlertText(host));
        Assert.False(Shows(host, LoginSplash.ResetScreen));
        Assert.False(host.Run(() => LoaderPanelHandler.sharedInstance!.IsLoaderEnabled));

        // The form remembers the new password in place of the old one, and it logs in as it stands.
        var login = host.World.FindComponent<Login>()!;
        // The form was left with nothing typed into its own fields, so these values come from the
        // reset: the same number, the new password and the toggle on.
        Assert.Equal(("9876500004", "new password 2", true), (login.MobileText!.Content, login.PasswordText!.Content, login.RememberMe!.IsOn));
        Assert.Equal("new password 2", secrets.Get(Login.RememberPasswordKey));
        host.Tap(LoginSplash.LoginButton);
        Until(host, () => host.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");
        Assert.DoesNotContain(host.World.Log.Entries, e => e.Message.Contains("new password 2", StringComparison.Ordinal) || e.Message.Contains(second, StringComparison.Ordinal));
    }

    [Fact]
    public void An_outdated_client_stops_at_the_update_panel_whose_button_opens_the_download_page()
    {
        // The version alone makes the difference: devices started with the default "1.0" get
        // through to the form, while "1.0.0" is stopped.
        var host = Device(appVersion: "1.0.0");
        Until(host, () => Shows(host, LoginSplash.UpdatePanel), "the update panel");
        // Ten more frames give a login form that wrongly follows the panel the time to appear.
        host.Step(10);
        Assert.False(Shows(host, LoginSplash.LoginScreen));
        host.Tap(LoginSplash.DownloadButton);
        Assert.Equal([DownloadPage], host.Urls.Opened);
    }

    [Fact]
    public void While_the_server_is_slow_to_answer_the_splash_says_it_is_connecting()
    {
        // A server that takes the connection and says nothing, as one still starting up may.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is read back for the device's address.
        silent.Start();
        var host = Device(address: $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        // Blocks until the device has connected, so the frames below run with its request open and
        // unanswered.
        using var accepted = silent.AcceptTcpClient();
        // Twenty frames of 0.05 seconds make one second of game time, spread over at least 100
        // milliseconds of real time.
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(Shows(host, LoginSplash.ConnectingNotice));
        Assert.False(Shows(host, LoginSplash.LoginScreen));

        // Cutting the connection ends the wait without an answer, which must swap the connecting
        // notice for the retry panel.
        accepted.Client.Close();
        Until(host, () => Shows(host, LoginSplash.RetryPanel), "the retry panel");
        Assert.False(Shows(host, LoginSplash.ConnectingNotice));
    }

    [Fact]
    public async Task A_server_that_stops_answering_gives_the_alerts_and_never_leaves_the_busy_overlay()
    {
        var host = Device();
        Until(host, () => Shows(host, LoginSplash.LoginScreen), "the login form");
        // The server stops only after the form is up, because a start without a server would end
        // at the retry panel.
        await server.StopAsync();
        // The test may go on on another thread; the device's frames go with it.
        host.World.BindToCurrentThread();
        bool Busy() => host.Run(() => LoaderPanelHandler.sharedInstance!.IsLoaderEnabled);

        TypeInto(host, LoginSplash.PhoneField, "9876500005");
        TypeInto(host, LoginSplash.PasswordField, "some password");
        host.Tap(LoginSplash.LoginButton);
        Until(host, () => AlertText(host) == Authentication.ProblemInAccount, "the login alert");
        Assert.False(Busy());

        host.Tap(LoginSplash.GuestButton);
        TypeInto(host, LoginSplash.NameField, "Nobody");
        // A refused connection can come back within the tap's own frame, so count the overlays built.
        var shown = 0;
        host.Run(() =>
        {
            // The template is wrapped, not replaced: the counter goes up and the real overlay is
            // still built, so Busy() keeps its meaning.
            var loader = LoaderPanelHandler.sharedInstance!;
            var template = loader.Template;
            loader.Template = canvas => { shown++; return template(canvas); };
        });
        host.Tap(LoginSplash.SignupButton);
        // Ends on either event, so a sign-up that fails without showing an overlay reaches the
        // next assertion instead of timing out.
        Until(host, () => shown > 0 || AlertText(host) == Signup.ProblemInSignUp, "the sign-up to start");
        Assert.True(shown > 0, "the sign-up shows the busy overlay while it waits");
        Until(host, () => AlertText(host) == Signup.ProblemInSignUp, "the sign-up alert");
        Assert.False(Busy());
        Assert.True(Shows(host, LoginSplash.SignupScreen));

        host.Tap("Back");
        host.Tap(LoginSplash.ForgotButton);
        // Six digits pass the length check on the device, so the failure comes from the missing
        // server and not from InvalidCode.
        TypeInto(host, LoginSplash.ResetCodeField, "123456");
        host.Tap(LoginSplash.ResetButton);
        Until(host, () => AlertText(host) == ForgotPassword.ProblemInUpdating, "the reset alert");
        Assert.False(Busy());

        // A returning device whose automatic login gets no answer falls back to the form.
        host.Run(() => host.World.Preferences.SetString(PlayerData.MobileKey, "some-device"));
        host.LoadScene(LoginSplash.Name);
        // With MobileKey set and no server, the scene stops at the retry panel and keeps the form
        // hidden until Retry is tapped.
        Until(host, () => Shows(host, LoginSplash.RetryPanel), "the retry panel");
        Assert.False(Shows(host, LoginSplash.LoginScreen));

        // Back again, the retry goes on with the automatic login: a key the server does not know ends at the form.
        await using var back = new GameServerProcess();
        await back.InitializeAsync();
        host.World.BindToCurrentThread();
        // The new server has an address of its own, so the running device gets new settings before
        // the retry, which has to use them.
        host.Run(() => host.World.Services.Set(GameSettings.BuiltIn.With("BaseUrl", back.Address)));
        host.Tap(LoginSplash.RetryButton);
        Until(host, () => AlertText(host) == Authentication.NotRegistered, "the automatic login's refusal");
        Assert.True(Shows(host, LoginSplash.LoginScreen));
        Assert.False(Busy());
    }

    [Fact]
    public async Task The_balance_shown_in_the_menu_follows_a_recharge_paid_on_the_server()
    {
        await server.AddPhoneUserAsync("9876500006", "Pooja", "a password 6");
        var host = Device();
        Until(host, () => Shows(host, LoginSplash.LoginScreen), "the login form");
        TypeInto(host, LoginSplash.PhoneField, "9876500006");
        TypeInto(host, LoginSplash.PasswordField, "a password 6");
        host.Tap(LoginSplash.LoginButton);
        Until(host, () => host.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");
        string Shown() => host.Get(MenuScene.Balance).GetComponent<Text>()!.Content;
        // The starting balance must be on screen first: 20000 plus the 750 paid below gives the
        // 20750 expected later.
        Until(host, () => Shown() == "20000", "the welcome coins");

        // The call needs the device's frames to go on while it waits, so it runs through
        // FrameLoopWait.
        var page = FrameLoopWait.Run(host, () => API.Instance.CommunicateWithAPI(
            new Dictionary<string, object?> { ["amount"] = 750, ["transaction_type"] = 4, ["userId"] = API.Instance.playerData!.id }, API.PAYTM_RECHARGE));
        // The reply is a JSON string holding an address, and the order is what follows the first
        // equals sign of its query: ?x=a%2Fb gives a%2Fb, unescaped to a/b on the next line. This
        // relies on a query with a single parameter.
        var order = new Uri(JsonSerializer.Deserialize<string>(page)!).Query.Split('=')[1];
        await server.PayAsync(Uri.UnescapeDataString(order));
        // The test may go on on another thread; the device's frames go with it.
        host.World.BindToCurrentThread();

        Until(host, () => Shown() == "20750", "the poll to bring the recharge");
        Assert.Equal(20750, host.Run(() => API.Instance.playerData!.amount));
        // The poll is routine: its answers are debug lines, which a console shows only when asked to.
        var polls = host.World.Log.Entries.Where(e => e.Message.StartsWith("Server request 'getUserBalance': 200", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so there has to be at least one poll for the level
        // check to mean anything.
        Assert.NotEmpty(polls);
        Assert.All(polls, e => Assert.Equal(LogLevel.Debug, e.Level));
    }

    /// <summary>
    /// Opens a device on the test's own folder and secrets and lists it for disposal. Without an
    /// address it uses the test's server; the slow-server test passes its own.
    /// </summary>
    private HeadlessHost Device(string appVersion = "1.0", string? address = null)
    {
        var host = LoginDevice.Start(address ?? server.Address, folder, secrets, appVersion);
        hosts.Add(host);
        return host;
    }
}
