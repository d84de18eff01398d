/*
 * Drives the referral window by taps and typing, then checks both ends of each attempt: the
 * account row in the server's database and the device's own screen and preferences. Each test
 * starts its own in-process server and gets its devices from Device. ReferralButton has to be
 * tapped before Enter is called, because Enter types into a field of the window. Account reads the
 * server's side, while Warning and Stored read the device's.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>The referral screen on a headless device: the code goes to the game server in this process, which keeps it once.</summary>
public sealed class ReferralTests
{
    private static HeadlessHost Device(OnlineServer server, string name, int seed)
    {
        var host = server.NewDevice(name, seed, menu: true);
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
        return host;
    }

    /// <summary>
    /// Needs a device whose playerData is set. A fresh scope and an untracked query make each call
    /// read the row as it is stored now, so calls before and after an attempt can be compared.
    /// </summary>
    private static (string Code, string? Parent) Account(OnlineServer server, HeadlessHost device)
    {
        var id = device.Run(() => API.Instance.playerData!.id);
        using var scope = server.Services.CreateScope();
        var a = scope.ServiceProvider.GetRequiredService<ServerDb>().Accounts.AsNoTracking().First(x => x.Id == id);
        return (a.Code, a.ParentId);
    }

    private static string Warning(HeadlessHost device) =>
        device.Find(RewardScreens.ReferralWarning) is { } node ? node.GetComponent<Text>()!.Content : "";

    private static void Enter(HeadlessHost device, string code)
    {
        var referral = device.Run(() => ReferralCode.Instance)!;
        // Sending may still hold the finished task of an earlier attempt, so completion alone
        // proves nothing; the wait below also asks for a different task. A blank code such as
        // three spaces trims to length 0 and starts no task, so it skips the wait.
        var before = referral.Sending;
        device.Tap(RewardScreens.ReferralField);
        device.Run(() => device.Find(RewardScreens.ReferralField)!.GetComponent<InputField>()!.Content = "");
        device.Type(code);
        device.Tap(RewardScreens.EnterReferral);
        if (code.Trim().Length > 0)
            Assert.True(FrameLoopWait.Until(device, () => referral.Sending != before && referral.Sending!.IsCompleted, 20), "the code never reached the server");
    }

    /// <summary>
    /// The fallback "(none)" lets a test tell a key that was not set from one holding an empty
    /// text.
    /// </summary>
    private static string Stored(HeadlessHost device, string key) => device.Run(() => device.World.Preferences.GetString(key, "(none)"));

    [Fact]
    public async Task A_friends_code_is_kept_by_the_server_and_the_screen_is_not_offered_again()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var friend = Device(server, "Friend", 1);
        var device = Device(server, "Newcomer", 2);
        var friendCode = Account(server, friend).Code;
        device.Tap(RewardScreens.ReferralButton);

        // An empty code is said for two seconds and sends nothing.
        Enter(device, "   ");
        Assert.Equal(ReferralCode.EmptyCode, Warning(device));
        device.Step(210);
        Assert.Null(device.Find(RewardScreens.ReferralWarning));

        // The player's own code and a code nobody has are refused, with the reason, and nothing is kept.
        Enter(device, Account(server, device).Code);
        Assert.Equal("This is your own referral code.", Warning(device));
        Enter(device, "NOSUCH99");
        Assert.Equal("No player has this referral code.", Warning(device));
        Assert.Null(Account(server, device).Parent);
        Assert.Equal("(none)", Stored(device, ReferralCode.CodeKey));
        Assert.NotNull(device.Find(RewardScreens.ReferralWindow));

        // Typed in lower case, yet the asserts below expect the friend's code in its own casing on
        // both server and device. The account's ParentId holds that code, not the friend's account
        // id.
        Enter(device, friendCode.ToLowerInvariant());

        Assert.Equal(friendCode, Account(server, device).Parent);
        Assert.Equal(friendCode, Stored(device, ReferralCode.CodeKey));
        Assert.Null(device.Find(RewardScreens.ReferralWindow));
        Assert.Null(device.Find(RewardScreens.ReferralButton));
        Assert.False(device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true));
        // Loading the menu again shows that the button stays away because of what was kept, not
        // just because this scene had hidden it.
        device.LoadScene(SceneNames.MenuScene);
        device.Step();
        Assert.Null(device.Find(RewardScreens.ReferralButton));
    }

    [Fact]
    public async Task Not_interested_hides_the_screen_for_good_and_sends_nothing()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, "Newcomer", 2);
        device.Tap(RewardScreens.ReferralButton);

        device.Tap(RewardScreens.NoReferral);

        // The refusal is kept on the device as the text "true"; the server's account stays without
        // a parent.
        Assert.Equal("true", Stored(device, ReferralCode.SeenKey));
        Assert.Null(device.Find(RewardScreens.ReferralWindow));
        Assert.Null(Account(server, device).Parent);
        device.LoadScene(SceneNames.MenuScene);
        device.Step();
        Assert.Null(device.Find(RewardScreens.ReferralButton));
    }
}
