/*
 * Checks that MyPlayerData reads the player record of whichever world it is called in, and what it
 * answers when the record is absent or freshly made. Two hosts run side by side to show that their
 * records stay apart.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Tests;

public class MyPlayerDataTests
{
    [Fact]
    public void The_player_readers_follow_the_logged_in_record_of_their_own_world()
    {
        using var loggedIn = new HeadlessHost(new HeadlessHostOptions { Name = "logged-in" });
        using var nobody = new HeadlessHost(new HeadlessHostOptions { Name = "nobody" });
        loggedIn.Run(() => API.Instance.playerData = new PlayerData { username = "Ann", amount = 700, AvatarIndex = "7" });

        // The reader is created outside both hosts and shared by them, so its answers depend on
        // the Run they are asked in.
        var player = new MyPlayerData();
        Assert.Equal((700, "Ann", "7"), loggedIn.Run(() => (player.GetRealCoins(), player.GetPlayerName(), player.GetAvatarIndex())));
        Assert.Equal((0, "", "0"), nobody.Run(() => (player.GetRealCoins(), player.GetPlayerName(), player.GetAvatarIndex())));

        loggedIn.Run(() => API.Instance.playerData!.amount = 650);
        Assert.Equal(650, loggedIn.Run(() => GameManager.Instance.myPlayerData.GetRealCoins()));
    }

    [Fact]
    public void A_fresh_record_reads_as_a_record_nobody_has_filled_in()
    {
        using var host = new HeadlessHost();
        host.Run(() => API.Instance.playerData = new PlayerData());

        var player = new MyPlayerData();
        // A fresh record gives avatar "-1", while having no record at all gives "0".
        Assert.Equal((0, "", "-1"), host.Run(() => (player.GetRealCoins(), player.GetPlayerName(), player.GetAvatarIndex())));
    }
}
