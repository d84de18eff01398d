/*
 * Starts a device that already has a stored mobile key and lets the login splash log it in against
 * a loopback server with prepared replies. A refused or unreadable reply has to end on the login
 * form with the right alert, an accepted one in the menu with the player's name, token and avatar
 * set. Start does the whole setup, and the tests then step the host with Until, because the login
 * runs over several frames.
 */
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using static Pachora.Game.Tests.LoginDevice;

namespace Pachora.Game.Tests;

/// <summary>What a returning device makes of the login replies a server may give, from a server that answers as told.</summary>
public sealed class AutomaticLoginTests : IDisposable
{
    private readonly LoopbackServer server = new();
    /// <summary>
    /// Created in Start, once the replies are in place, so it is still null if a test fails before
    /// that.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The defaults make an accepted guest login, and each argument spoils one part of it. The
    /// message is an object so that a JSON true can be sent as well as a text; a missing token or
    /// type is left out of the map, not sent as null.
    /// </summary>
    private static string Reply(object? message, string? loggedType = "guest", string avatar = "3", bool withToken = true)
    {
        var map = new Dictionary<string, object?>
        {
            ["message"] = message, ["_id"] = "p1", ["mobile"] = "device-1", ["username"] = "Tara", ["AvatarIndex"] = avatar,
        };
        if (withToken) map["token"] = "tok-123";
        if (loggedType != null) map["LoggedType"] = loggedType;
        return JsonSerializer.Serialize(map);
    }

    /// <summary>
    /// A reply that can be read but doesn't accept the login means not registered. One that accepts
    /// but lacks the token or type, or can't be read at all, means a problem in the account.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // Only a text containing "true" counts; the JSON value true does not.
        { Reply(true), Authentication.NotRegistered },
        { Reply("refused"), Authentication.NotRegistered },
        { Reply("true", withToken: false), Authentication.ProblemInAccount },
        { Reply("true", loggedType: null), Authentication.ProblemInAccount },
        { "<html>Bad gateway</html>", Authentication.ProblemInAccount },
        { "", Authentication.ProblemInAccount },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_unreadable_reply_falls_back_to_the_login_form_with_its_alert(string reply, string alert)
    {
        Start(reply);
        Until(host!, () => AlertText(host!) == alert, $"the alert \"{alert}\"");

        Assert.True(Shows(host!, LoginSplash.LoginScreen));
        Assert.False(host!.Run(() => LoaderPanelHandler.sharedInstance!.IsLoaderEnabled));
        Assert.Equal(LoginSplash.Name, host.World.Scenes.ActiveSceneName);
        // Single also fails on a second login request, so a refusal must not be retried by itself.
        var login = server.Requests.Single(r => r.Path == "/login");
        using var body = JsonDocument.Parse(login.Text);
        Assert.Equal("device-1", body.RootElement.GetProperty("mobile").GetString());
        // The device proves itself with 64 lower-case hexadecimal digits in place of a password,
        // which must be absent altogether.
        Assert.Matches("^[0-9a-f]{64}$", body.RootElement.GetProperty("deviceSecret").GetString());
        Assert.False(body.RootElement.TryGetProperty("password", out _));
    }

    /// <summary>
    /// Index 7 is in the list. 40 lies beyond its end, "seven" is no number and the last text is no
    /// valid picture, so these three fall back to avatar 0.
    /// </summary>
    [Theory]
    [InlineData("guest", "7", 7)]
    [InlineData("guest", "40", 0)]
    [InlineData("guest", "seven", 0)]
    [InlineData("fb", "not a picture!", 0)]
    public void The_avatar_is_the_built_in_one_of_the_index_or_the_first_when_the_list_has_none(string loggedType, string avatar, int shown)
    {
        Start(Reply("true", loggedType, avatar));
        Until(host!, () => host!.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");

        var avatars = host!.Run(() => StaticGameVariablesController.GetOrCreate(host.World).avatars);
        Assert.Same(avatars[shown], host.Run(() => GameManager.Instance.avatarMy));
        Assert.Equal(("Tara", "tok-123"), host.Run(() => (API.Instance.playerData!.username, API.Instance.playerData.token)));
    }

    [Fact]
    public void A_facebook_account_shows_its_own_picture()
    {
        // Four bytes a pixel, with red 200 and alpha 255. Width and height differ, so a decoder
        // that swapped them would be caught.
        var pixels = new byte[5 * 3 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 3]) = (200, 255);
        var picture = Convert.ToBase64String(ImageCodec.EncodePng(new ImageData(5, 3, pixels)));
        Start(Reply("true", "fb", picture));
        Until(host!, () => host!.World.Scenes.ActiveSceneName == MenuScene.Name, "the menu");

        var sprite = host!.Run(() => GameManager.Instance.avatarMy)!;
        Assert.Equal((5, 3), (sprite.Pixels!.Width, sprite.Pixels.Height));
        Assert.Equal(200, sprite.Pixels.GetPixel(2, 1).R);
    }

    /// <summary>
    /// The replies, settings, scenes and stored key must all be there before the scene loads, since
    /// the splash starts the version check and the login on its own. The stored key is what makes
    /// this a returning device.
    /// </summary>
    private void Start(string loginReply)
    {
        server.RepliesByPath["/getAppVersion"] = "{\"version\":\"1.0\",\"url\":\"\",\"status\":\"false\"}";
        server.RepliesByPath["/login"] = loginReply;
        host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.05f });
        host.World.Services.Set(GameSettings.BuiltIn.With("BaseUrl", server.BaseUrl));
        host.World.Scenes.Register(LoginSplash.Name, LoginSplash.Build);
        host.World.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.Run(() => host.World.Preferences.SetString(PlayerData.MobileKey, "device-1"));
        host.LoadScene(LoginSplash.Name);
        host.Step();
    }
}
